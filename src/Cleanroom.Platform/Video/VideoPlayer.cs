using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> on the game clock onto a screen texture of its own, which a
/// renderer's material or a UI image shows; the texture changes in place frame by frame, so the
/// window uploads only the pixels of a new frame. A paused game pauses the video. A clip that
/// cannot play is reported once, naming its file, and the screen stays as it is.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoClip? clip;

    public bool playOnAwake = true;

    public bool isLooping;

    /// <summary>Where the frames show: a renderer's material (its own copy), and/or an image.</summary>
    public Renderer? targetRenderer;

    public Image? targetImage;

    private Texture2D? screen;

    private VideoClip? screenClip;

    private VideoClip? reported;

    /// <summary>The clip last found playable, so that its frames are checked once, not every frame.</summary>
    private VideoClip? checkedClip;

    private int shownFrame = -1;

    private bool playing;

    private bool paused;

    /// <summary>Seconds into the clip.</summary>
    public double time { get; private set; }

    public bool isPlaying => playing && !paused;

    public bool isPaused => paused;

    /// <summary>The frame on the screen, or -1 before the first.</summary>
    public int frame => shownFrame;

    /// <summary>The texture the frames are drawn into; made with the first frame.</summary>
    public Texture2D? texture => screen;

    protected override void OnEnable()
    {
        if (playOnAwake && !playing) Play();
    }

    protected override void Start()
    {
        targetRenderer ??= targetImage == null ? GetComponent<Renderer>() : null;
        targetImage ??= targetRenderer == null ? GetComponent<Image>() : null;
        if (Playable()) Show(clip!.FrameAt(time));
    }

    public void Play()
    {
        if (!Playable()) return;
        if (!playing) time = 0;
        playing = true;
        paused = false;
        if (Started) Show(clip!.FrameAt(time));
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    /// <summary>Stops and goes back to the start; the first frame shows.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0;
        if (Started && Playable()) Show(0);
    }

    protected override void Update()
    {
        if (!playing || paused || !Playable()) return;
        time += Time.DeltaTime;
        var length = clip!.length;
        if (time >= length)
        {
            if (isLooping) time %= length;
            else
            {
                time = length;
                playing = false;
            }
        }
        Show(clip.FrameAt(time));
    }

    private bool Started => screen != null;

    private bool Playable()
    {
        if (clip == null) return false;
        if (ReferenceEquals(checkedClip, clip)) return true;
        var problem = clip.Problem();
        if (problem == null)
        {
            checkedClip = clip;
            return true;
        }
        if (!ReferenceEquals(reported, clip))
        {
            reported = clip;
            Log.Warning($"{clip.SourcePath ?? clip.Name}: {problem}; {Node.Path} shows no video", Node);
        }
        playing = false;
        return false;
    }

    private void Show(int index)
    {
        var source = clip!.frames[index]!;
        if (screen == null || !ReferenceEquals(screenClip, clip) || screen.Width != source.Width || screen.Height != source.Height)
        {
            screen = new Texture2D(source.Width, source.Height, (byte[])source.Pixels.Clone()) { Name = $"{clip.Name} (video)" };
            screenClip = clip;
            Attach();
        }
        else if (index != shownFrame)
        {
            Buffer.BlockCopy(source.Pixels, 0, screen.Pixels, 0, source.Pixels.Length);
            screen.MarkChanged();
        }
        shownFrame = index;
    }

    private void Attach()
    {
        targetRenderer?.material.SetTexture(Material.MainTextureProperty, screen);
        if (targetImage != null) targetImage.sprite = Sprite.Create(screen!);
    }
}
