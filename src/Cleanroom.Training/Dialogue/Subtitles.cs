using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Dialogue;

/// <summary>A subtitle panel that hides and clears itself, once, when its conversation goes away.</summary>
public sealed class Subtitles : Behaviour
{
    public SceneNode? image;

    public Text? dialouge;

    public QuillConvo? quillConvo;

    protected override void Update()
    {
        if (quillConvo == null) return;
        if (quillConvo.IsAlive && quillConvo.Node.ActiveInScene) return;
        image?.SetActive(false);
        if (dialouge != null) dialouge.text = "";
        quillConvo = null;
    }
}
