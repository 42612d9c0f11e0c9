namespace CarrotKeep.Engine;

/// <summary>A press and release over the same button clicks it, unless the pointer dragged in between.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public void AddListener(Action onClick) => Clicked += onClick;

    public void RemoveListener(Action onClick) => Clicked -= onClick;

    /// <summary>Clicks from code, as the player would; nothing happens while it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        Raise(Clicked, h => ((Action)h)());
        return true;
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();
}
