using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>
/// A key-card reader beside a door. A card check beeps, switches the red lock light off and the
/// display on and opens the door; the reader's own collider stays off for a while so the card
/// is not seen again at once; after the lock time the reader locks and closes the door again.
/// One second (or the reader's delay) after each door movement the door sound plays. The reader
/// never asks the door for its state: both movements are toggles. Each reader names its parts
/// in its own fields and says how it treats the narration.
/// </summary>
public abstract class CardReader : Behaviour
{
    protected const string CardTag = "CardKey1";

    protected abstract SceneNode? Display { get; }

    protected abstract SceneNode? LockLight { get; }

    protected abstract DoorAnim? MovedDoor { get; }

    protected abstract AudioSource? CheckSound { get; }

    protected abstract AudioSource? DoorSound { get; }

    /// <summary>Seconds from a check until the reader's collider is on again.</summary>
    protected abstract float ColliderOffTime { get; }

    /// <summary>Seconds from a check until the reader locks and closes the door.</summary>
    protected virtual float LockTime => 3f;

    /// <summary>Seconds from a door movement to the door sound.</summary>
    protected virtual float DoorSoundDelay => 1f;

    protected virtual string CheckedMessage => "Card is Checked";

    /// <summary>A card entered the reader's trigger volume.</summary>
    protected abstract void CardPresented();

    /// <summary>A check began; the reader notes it in its state flag.</summary>
    protected abstract void MarkChecked();

    /// <summary>The reader has locked again.</summary>
    protected virtual void Relocked() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CardTag)) CardPresented();
    }

    /// <summary>One check, unlock and re-lock cycle.</summary>
    public void OpenDoor()
    {
        Log.Info(CheckedMessage, Node);
        MarkChecked();
        CheckSound?.Play();
        LockLight?.SetActive(false);
        Display?.SetActive(true);
        StartRoutine(TurnOffForTimeCardCheck());
        StartRoutine(TurnBackToLockMode());
    }

    private IEnumerator TurnOffForTimeCardCheck()
    {
        ToggleDoor();
        var own = GetComponent<Collider>();
        if (own != null) own.enabled = false;
        yield return new WaitForSeconds(ColliderOffTime);
        if (own != null && own.IsAlive) own.enabled = true;
    }

    private IEnumerator TurnBackToLockMode()
    {
        yield return new WaitForSeconds(LockTime);
        LockLight?.SetActive(true);
        Display?.SetActive(false);
        ToggleDoor();
        Relocked();
    }

    private void ToggleDoor()
    {
        var door = MovedDoor;
        if (door != null && door.IsAlive) door.OpenClose();
        StartRoutine(PlayAudio());
    }

    private IEnumerator PlayAudio()
    {
        yield return new WaitForSeconds(DoorSoundDelay);
        DoorSound?.Play();
    }
}
