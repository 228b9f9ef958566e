/*
 * Picks which of two turn formulas PlayerController.Aim uses.
 */
namespace Varnel;

public enum ControlFeel
{
    Stiff = 0,
    Loose = 1,
}
