namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Lets content set the status hint from bound calls ("Show" with a text argument, "Clear"), and
/// names the training the scene holds in <see cref="title"/>, which the trainee sees above the hint.
/// </summary>
public sealed class StatusHintLine : Behaviour
{
    /// <summary>The training's title ("Door disinfection"); empty for screens that are no training.</summary>
    public string title = "";

    public void Show(string text) => StatusHint.Of(Engine).Text = text;

    public void Clear() => StatusHint.Of(Engine).Text = "";
}
