using Tavlora.Engine.Scene;

namespace Tavlora.Engine.UI;

/// <summary>A list of handlers that can be added, removed and replaced while it is being invoked.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        foreach (var h in handlers.ToArray())
            h();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = [];

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray())
            h(value);
    }
}

/// <summary>Something the pointer can press: buttons, toggles, input fields.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the graphic fades while not interactable.</summary>
    public bool FadeWhenDisabled { get; set; } = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    internal abstract void OnPointerClick();
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button the way a tap would: only when interactable and shown.</summary>
    public bool Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy)
            return false;
        OnClick.Invoke();
        return true;
    }

    internal override void OnPointerClick() => Click();
}

public sealed class Toggle : Selectable
{
    private bool isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without calling the handlers (for screens showing stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    internal override void OnPointerClick() => IsOn = !IsOn;
}

public enum InputContentType
{
    Standard,
    Email,
    Password,
    IntegerNumber,
}

/// <summary>A one-line text field taking typing, backspace and paste while focused.</summary>
public sealed class InputField : Selectable
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            var v = Filter(value ?? "");
            if (v == text)
                return;
            text = v;
            AllSelected = false;
            OnValueChanged.Invoke(text);
        }
    }

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public bool IsFocused { get; internal set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter was pressed in the field (before its edit ends).</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Whether the whole text is selected (Ctrl+A): typing replaces it, Backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>
    /// Whether Tab moves straight to the next field; a screen with a focus ring of its own turns this
    /// off, so Tab ends the edit and moves its ring to the next control, buttons included.
    /// </summary>
    public bool TabToNextField { get; set; } = true;

    /// <summary>Selects the whole text, as Ctrl+A does.</summary>
    public void SelectAll() => AllSelected = text.Length > 0;

    internal void Deselect() => AllSelected = false;

    /// <summary>What the field shows: dots for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string('•', text.Length) : text;

    internal override void OnPointerClick() => Runtime.Ui.Focus(this);

    internal void Append(string typed) => Text = AllSelected ? typed : text + typed;

    internal void Backspace()
    {
        if (AllSelected)
            Text = "";
        else if (text.Length > 0)
            Text = text[..^1];
    }

    private string Filter(string value)
    {
        var chars = value.Where(c => !char.IsControl(c));
        if (ContentType == InputContentType.IntegerNumber)
            chars = chars.Where(char.IsAsciiDigit);
        var s = new string(chars.ToArray());
        return CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
    }
}

/// <summary>
/// A scrolling viewport: its <see cref="Content"/> child moves vertically under the wheel or a
/// drag, clamped so the content never leaves the viewport empty.
/// </summary>
public sealed class ScrollView : Component
{
    private float scroll;

    public GameObject? Content { get; set; }

    /// <summary>Height of the content; the scroll range is this less the viewport's height.</summary>
    public float ContentHeight { get; set; }

    public float ScrollSpeed { get; set; } = 40;

    public float Scroll
    {
        get => scroll;
        set
        {
            var max = Math.Max(0, ContentHeight - Rect.Size.Y);
            scroll = Math.Clamp(value, 0, max);
            if (Content is not null)
                Content.Rect.AnchoredPosition = Content.Rect.AnchoredPosition with { Y = -scroll };
        }
    }

    public void ScrollBy(float delta) => Scroll = scroll + delta;
}
