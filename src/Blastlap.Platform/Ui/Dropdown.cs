using System.Numerics;

namespace Blastlap.Platform.Ui;

/// <summary>
/// Shows one of its <see cref="Options"/> and, when clicked, opens a list below itself (above, where
/// there is no room) to pick another. <see cref="ValueChanged"/> passes the new option index.
/// The caption is written into <see cref="CaptionText"/> (by default the first text among its children).
/// </summary>
public sealed class Dropdown : Selectable
{
    private int value;

    public List<string> Options { get; } = new();

    /// <summary>The chosen option's index; setting a different one raises <see cref="ValueChanged"/>.</summary>
    public int Value
    {
        get => value;
        set
        {
            if (this.value == value)
            {
                return;
            }

            this.value = value;
            RefreshShownValue();
            ValueChanged?.Invoke(value);
        }
    }

    public event Action<int>? ValueChanged;

    public Text? CaptionText { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>The chosen option's text; empty when the value lies outside the options.</summary>
    public string Caption => value >= 0 && value < Options.Count ? Options[value] : string.Empty;

    public void SetValueWithoutNotify(int newValue)
    {
        value = newValue;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        RefreshShownValue();
    }

    /// <summary>Writes the caption into <see cref="CaptionText"/>; the text ignores an unchanged value.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.Value = Caption;
        }
    }

    public void Show()
    {
        if (IsOpen || Options.Count == 0 || !Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        IsOpen = true;
        World.State<UiEventSystem>().Opened(this);
    }

    public void Hide()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        SceneObject?.World.State<UiEventSystem>().Closed(this);
    }

    /// <summary>The box of the list's row for an option, in the dropdown's canvas frame; rows are as tall as the dropdown.</summary>
    public UiRect ItemRect(int index)
    {
        var own = CanvasRect;
        var height = own.Height;
        var below = own.Y - (Options.Count * height);
        var y = below >= 0f || (own.YMax + (Options.Count * height)) > CanvasHeight()
            ? own.Y - ((index + 1) * height)
            : own.YMax + ((Options.Count - 1 - index) * height);
        return new UiRect(own.X, y, own.Width, height);
    }

    /// <summary>The option under a point of the canvas frame, or −1.</summary>
    public int ItemAt(Vector2 canvasPoint)
    {
        for (var i = 0; i < Options.Count; i++)
        {
            if (ItemRect(i).Contains(canvasPoint))
            {
                return i;
            }
        }

        return -1;
    }

    protected override void OnCreated()
    {
        CaptionText ??= SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        RefreshShownValue();
    }

    protected override void OnLateFrame() => RefreshShownValue();

    protected override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    protected override void OnClick()
    {
        if (IsOpen)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    private float CanvasHeight() => SceneObject.GetComponentInParent<Canvas>()?.RootRect.Height ?? float.MaxValue;
}
