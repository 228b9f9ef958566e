/*
 * A routine starts as Running and leaves it once, for good.
 */
namespace Platform.Routines;

public enum RoutineState
{
    Running,
    Finished,
    Stopped,
}
