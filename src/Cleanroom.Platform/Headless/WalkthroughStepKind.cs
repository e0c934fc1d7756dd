namespace Cleanroom.Platform;

/// <summary>What a walkthrough step does; each is written in a walkthrough file under its key.</summary>
public enum WalkthroughStepKind
{
    /// <summary><c>lookAt: /Node</c>: turn the simulated head towards a node.</summary>
    LookAt,

    /// <summary><c>walkTo: /Node</c>: walk the player rig until the head stands near a node.</summary>
    WalkTo,

    /// <summary><c>moveHand: /Node</c> with <c>hand: left|right</c>: move a simulated controller to a node.</summary>
    MoveHand,

    /// <summary><c>restHand: left|right</c>: bring a controller back to its rest in front of the head.</summary>
    RestHand,

    /// <summary><c>grip: left|right</c>: close a controller's grip and keep it closed.</summary>
    Grip,

    /// <summary><c>release: left|right</c>: open a controller's grip (and let go of its trigger).</summary>
    Release,

    /// <summary><c>trigger: left|right</c>: pull a controller's trigger for a moment.</summary>
    Trigger,

    /// <summary>
    /// <c>press: /Node</c>: press the user-interface button on a node; with <c>label: text</c> (or a list of
    /// texts) every pressable button below it whose text is listed, with <c>child: 2</c> the button of its third child.
    /// A button under a canvas group that lets the pointer through cannot be pressed.
    /// </summary>
    Press,

    /// <summary><c>select: /Node</c>: focus the input field on a node, as a click on it does.</summary>
    Select,

    /// <summary><c>type: text</c>, optionally <c>into: /Node</c> (an input field): type on the keyboard.</summary>
    Type,

    /// <summary><c>key: M</c>: press and release a keyboard key.</summary>
    Key,

    /// <summary><c>wait: 2.5</c>: let seconds of game time pass.</summary>
    Wait,

    /// <summary><c>waitNarration: step name</c>: until the narration plays the step of that name.</summary>
    WaitNarration,

    /// <summary><c>waitActive: /Node</c>: until a node is active in the scene.</summary>
    WaitActive,

    /// <summary><c>waitInactive: /Node</c>: until a node is inactive or gone.</summary>
    WaitInactive,

    /// <summary><c>waitScene: Name</c>: until the named scene is the active one.</summary>
    WaitScene,

    /// <summary><c>waitLog: text</c>: until a log line containing the text appears (each line counts once).</summary>
    WaitLog,

    /// <summary><c>aim: /Node</c>: move the mouse until the crosshair is on a node (desktop).</summary>
    Aim,

    /// <summary><c>click: /Node</c> or <c>click: here</c>: point at a node (or stay) and click the left button (desktop).</summary>
    Click,

    /// <summary><c>rightClick: /Node|here</c>, optionally <c>seconds</c>: hold the right button (desktop: the trigger).</summary>
    RightClick,

    /// <summary><c>shiftClick: /Node|here</c>: a left click with Shift held (desktop: the left hand).</summary>
    ShiftClick,

    /// <summary><c>walk: /Node</c> with <c>within</c>: face a node and hold W until near it (desktop).</summary>
    Walk,

    /// <summary><c>sweep: /Node</c> with <c>seconds</c>: move the crosshair to and fro over a node (desktop: wiping).</summary>
    Sweep,

    /// <summary><c>wheel: 2</c>: turn the mouse wheel by notches, negative towards you (desktop).</summary>
    Wheel,

    /// <summary><c>drag: /Item</c> with <c>onto: /Slot</c>: drag a user-interface item onto another and drop it there.</summary>
    Drag,

    /// <summary><c>mouseDrag: /Item</c> with <c>onto: /Slot</c>: press the left button on an item, move to the slot and let go (desktop).</summary>
    MouseDrag,
}
