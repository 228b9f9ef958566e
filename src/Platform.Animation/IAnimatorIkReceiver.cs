namespace Platform.Animation;

/// <summary>A component of an animator's object called in the animator's IK pass for each IK layer, after the pose
/// and before the solve, so it can set the goals.</summary>
public interface IAnimatorIkReceiver
{
    void OnAnimatorIk(int layerIndex);
}
