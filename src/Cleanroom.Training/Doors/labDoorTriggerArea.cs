using System.Collections;
using Cleanroom.Interactions;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Training;
using Cleanroom.Platform.UI;

namespace Cleanroom.Doors;

/// <summary>
/// The area before a lab door: the door's step button stays unpressable until the player arrives;
/// the arrival switches on the trigger zone and shows the notice for 4 s, after which the area
/// takes itself out. While the step button's own press lock runs, the lock holds.
/// </summary>
public sealed class labDoorTriggerArea : Behaviour
{
    public SceneNode? TriggerZone;

    public SceneNode? CanvasNotification;

    private Button? button;

    private IStepButton? stepButton;

    private bool hasPlayer;

    // Still in the area when the countdown ends: the trainee did not go through in time.
    private bool playerInArea;

    private List<IStepButton> buttonDelays = new();

    public bool HasPlayer => hasPlayer;

    protected override void Start() => FindButton();

    protected override void Update()
    {
        if (button == null || !button.IsAlive)
        {
            FindButton();
            return;
        }
        if (stepButton is { Locked: true }) return;
        button.interactable = hasPlayer;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        hasPlayer = true;
        playerInArea = true;
        Log.Info("TriggerTurnOn", Node);
        TriggerZone?.SetActive(true);
        if (CanvasNotification == null) return;
        CanvasNotification.SetActive(true);
        StartRoutine(CanvasNotOff());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) playerInArea = false;
    }

    private IEnumerator CanvasNotOff()
    {
        yield return new WaitForSeconds(4f);
        if (playerInArea) TrainingEvents.Of(Engine).Mistake(TrainingEvents.DoorTimedOut, "The countdown ran out before the trainee went through the door");
        CanvasNotification?.SetActive(false);
        Node.SetActive(false);
    }

    private void FindButton()
    {
        buttonDelays = FindAll<IStepButton>().ToList();
        foreach (var delay in buttonDelays)
        {
            if (delay is not Component c || !c.Node.ActiveInScene) continue;
            var found = delay.Button ?? c.GetComponent<Button>();
            if (found == null) continue;
            button = found;
            stepButton = delay;
        }
    }
}
