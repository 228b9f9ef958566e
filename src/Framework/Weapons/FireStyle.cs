namespace Varnel;

/// <summary>Whether a held trigger keeps attacking or each attack needs a fresh pull.</summary>
public enum FireStyle
{
    FullAuto = 0,
    SemiAuto = 1,
}
