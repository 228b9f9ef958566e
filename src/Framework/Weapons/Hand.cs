namespace Varnel;

/// <summary>The hand that holds a weapon.</summary>
public enum Hand
{
    Right = 0,
    Left = 1,
}
