namespace Platform.Scenes;

/// <summary>
/// The one reference syntax of scene data: <c>{"ref": "kind:target"}</c>. Kinds are <c>object:</c> (a path of names
/// from a root of the same file), <c>component:</c> (an object path, optionally <c>#ComponentName</c>),
/// <c>template:</c> (a template file relative to the content folder) and every asset kind of the
/// <see cref="AssetRegistry"/> (<c>clip:</c>, <c>sprite:</c>, <c>mesh:</c>, <c>material:</c>...).
/// </summary>
public readonly record struct SceneReference(string Kind, string Target)
{
    public const string PropertyName = "ref";
    public const string ObjectKind = "object";
    public const string ComponentKind = "component";
    public const string TemplateKind = "template";

    public static bool TryParse(string text, out SceneReference reference)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            reference = default;
            return false;
        }
        reference = new SceneReference(text[..colon], text[(colon + 1)..]);
        return true;
    }

    public override string ToString() => $"{Kind}:{Target}";
}
