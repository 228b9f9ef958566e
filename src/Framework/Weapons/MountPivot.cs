namespace Varnel;

/// <summary>Body point from which the weapon hand's IK goal is measured.</summary>
public enum MountPivot
{
    LowerSpine = 0,
    Shoulder = 1,
}
