namespace Platform.Input;

/// <summary>
/// Fills texts with the controls bound now: "{Jump}" becomes the control of the device in use, "{key:Jump}" the
/// keyboard or mouse one and "{pad:Jump}" the gamepad one (ids of the bindings' <see cref="InputBindings.Actions"/>).
/// Anything else in braces is left as it is, so the text can still go through a format with "{0}".
/// </summary>
public static class BindingText
{
    public const string Unbound = "(unbound)";

    public static string Expand(string template, InputBindings bindings, bool gamepad)
    {
        if (template.IndexOf('{') < 0) return template;
        var result = new System.Text.StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0)
            {
                result.Append(template, i, template.Length - i);
                break;
            }
            result.Append(template, i, open - i);
            var token = template.Substring(open + 1, close - open - 1);
            bool pad = gamepad;
            if (token.StartsWith("key:", StringComparison.Ordinal))
            {
                pad = false;
                token = token[4..];
            }
            else if (token.StartsWith("pad:", StringComparison.Ordinal))
            {
                pad = true;
                token = token[4..];
            }
            if (bindings.Find(token) is { } action)
                result.Append(bindings.Bound(action, pad) is { } c ? ControlNames.Of(c) : Unbound);
            else
                result.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return result.ToString();
    }
}
