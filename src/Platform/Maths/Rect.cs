namespace Platform.Maths;

/// <summary>An axis-aligned rectangle; origin bottom-left in screen and viewport space.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(float px, float py) => px >= X && px <= XMax && py >= Y && py <= YMax;
}
