namespace Cleanroom.Platform.UI;

/// <summary>A control that wants to know when it becomes, or stops being, the selected one.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
