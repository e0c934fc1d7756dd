using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Training;

namespace Cleanroom.Hands;

/// <summary>
/// The position tracker of hand washing: one hand side at a time, the washing hand touches a
/// chain of position markers in order while it stays inside the washing area. Reaching the last
/// marker ends the step, unless the hand spent less than <see cref="doingTime"/> in the area:
/// then the over-speed clip plays and the chain starts again. Its clips play on the chapter
/// sequencer's own source, so their end ends the step's sound.
/// </summary>
public sealed class HandsManager : Behaviour
{
    /// <summary>Seconds outside the washing area after which the current chain starts again.</summary>
    private const float OutsideResetTime = 0.5f;

    public Animator? animator;

    public WhichHand hand;

    public HandState state;

    public List<SceneNode> leftArea = new();

    public List<SceneNode> rightArea = new();

    public List<HandInfo> handInfos = new();

    public AudioClip? otherHandAdudio;

    public AudioClip? overSpeedAudio;

    public bool startWashing;

    /// <summary>Selects the gowning order: both sides of one hand, then of the other.</summary>
    public bool isGowning;

    public float doingTime = 1.0f;

    [NotAuthored] public Positions? positions;

    /// <summary>The washing hand is inside the washing area.</summary>
    [NotAuthored] public bool startCount;

    /// <summary>The washing hand has left the washing area.</summary>
    [NotAuthored] public bool startReset;

    private HandInfo? handInfo;

    private ChapterController? chapterController;

    private List<SceneNode> area = new();

    /// <summary>Seconds in the washing area during the current chain.</summary>
    [NotAuthored] public float tempTimer;

    private float waitToReset;

    /// <summary>The scene's chapter sequencer, for the position markers.</summary>
    public ChapterController? ChapterController => chapterController;

    protected override void Start() => chapterController = Partner.Find<ChapterController>(this, nameof(chapterController));

    protected override void Update()
    {
        if (startCount && !startReset)
        {
            waitToReset = 0;
            if (tempTimer < doingTime) tempTimer += Time.DeltaTime;
        }
        else if (!startCount && startReset)
        {
            if (waitToReset < OutsideResetTime) waitToReset += Time.DeltaTime;
            else ResetValue();
        }
    }

    public void WashHand()
    {
        SetAnimatorBools(true);
        startWashing = true;
        handInfo = CheckState();
        if (handInfo == null) return;
        positions = CheckHand(handInfo);
        var source = chapterController?.audioSource;
        if (source != null)
        {
            source.clip = positions.audio;
            if (!isGowning && (handInfo.leftPositions.isDone || handInfo.rightPositions.isDone)) source.clip = otherHandAdudio;
            source.Play();
        }
        ShowCurrentMarker();
        area = hand == WhichHand.Right ? rightArea : leftArea;
        foreach (var o in area) o?.SetActive(true);
    }

    public void WashDone()
    {
        SetAnimatorBools(false);
        if (positions == null || handInfo == null) return;
        positions.isDone = true;
        foreach (var o in area) o?.SetActive(false);
        ResetRepeat();
        if (isGowning)
        {
            state = Flip(state);
            if (CheckHandFinish()) hand = Flip(hand);
        }
        else
        {
            hand = Flip(hand);
            if (handInfo.leftPositions.isDone && handInfo.rightPositions.isDone) state = Flip(state);
        }
        handInfo = null;
        positions = null;
        area = new List<SceneNode>();
    }

    public void TurnOnHandWashing()
    {
        startWashing = false;
        foreach (var info in handInfos)
        {
            if (info == null) continue;
            info.leftPositions.isDone = false;
            info.rightPositions.isDone = false;
        }
    }

    /// <summary>Restarts the current chain from its first marker with no time counted.</summary>
    public void ResetValue()
    {
        ResetRepeat();
        ShowCurrentMarker();
    }

    public HandInfo? CheckState() => handInfos.FirstOrDefault(i => i != null && i.state == state);

    public Positions CheckHand(HandInfo info) => info.leftPositions.hand == hand ? info.leftPositions : info.rightPositions;

    /// <summary>Plays the over-speed clip on the sequencer's source.</summary>
    internal void PlayOverSpeed()
    {
        var source = chapterController?.audioSource;
        TrainingEvents.Of(Engine).Mistake(TrainingEvents.OverSpeed, "The hands were washed too fast");
        if (overSpeedAudio == null || source == null) return;
        source.clip = overSpeedAudio;
        source.Play();
    }

    private void ResetRepeat()
    {
        startCount = false;
        startReset = false;
        tempTimer = 0;
        waitToReset = 0;
        if (positions == null) return;
        foreach (var marker in positions.positions)
            if (marker != null && marker.IsAlive && marker.ActiveSelf) marker.SetActive(false);
        positions.positionsCount = 0;
    }

    private void ShowCurrentMarker()
    {
        if (positions == null) return;
        var index = positions.positionsCount;
        if (index >= 0 && index < positions.positions.Count) positions.positions[index]?.SetActive(true);
    }

    private bool CheckHandFinish() => handInfos.Where(i => i != null).All(i => CheckHand(i).isDone);

    private void SetAnimatorBools(bool value)
    {
        if (animator == null) return;
        animator.SetBool(state + "_Left", value);
        animator.SetBool(state + "_Right", value);
    }

    private static HandState Flip(HandState s) => s == HandState.Palm ? HandState.Back : HandState.Palm;

    private static WhichHand Flip(WhichHand h) => h == WhichHand.Left ? WhichHand.Right : WhichHand.Left;
}
