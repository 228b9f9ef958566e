namespace Platform.Input;

/// <summary>Which list of a named input an action's controls sit in: a button's, or one direction of an axis.</summary>
public enum BindingSide
{
    Button = 0,
    Positive = 1,
    Negative = 2,
}
