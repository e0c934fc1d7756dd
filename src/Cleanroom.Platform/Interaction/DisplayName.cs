namespace Cleanroom.Platform.Interaction;

/// <summary>
/// The name a trainee reads for a thing ("Key card", "Card reader"), for whatever labels what is
/// pointed at. On a trigger volume it also marks the volume as a place to hold things to.
/// </summary>
public sealed class DisplayName : Component
{
    public string text = "";

    /// <summary>The name for a node: the nearest display name on it or above it, else its own name in words.</summary>
    public static string Of(SceneNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<DisplayName>() is { text.Length: > 0 } d) return d.text;
        return Words(node.Name);
    }

    /// <summary>"KeyCard" or "key_card" as "Key card".</summary>
    public static string Words(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c is '_' or '-')
            {
                if (b.Length > 0 && b[^1] != ' ') b.Append(' ');
                continue;
            }
            var wordStart = i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1])));
            if (wordStart && b.Length > 0 && b[^1] != ' ') b.Append(' ');
            b.Append(b.Length == 0 ? char.ToUpperInvariant(c) : wordStart && !(i + 1 < name.Length && char.IsUpper(name[i + 1])) ? char.ToLowerInvariant(c) : c);
        }
        return b.ToString().Trim();
    }
}
