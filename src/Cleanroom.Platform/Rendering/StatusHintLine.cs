namespace Cleanroom.Platform.Rendering;

/// <summary>Lets content set the status hint from bound calls ("Show" with a text argument, "Clear").</summary>
public sealed class StatusHintLine : Behaviour
{
    public void Show(string text) => StatusHint.Of(Engine).Text = text;

    public void Clear() => StatusHint.Of(Engine).Text = "";
}
