using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen option; a click or submit opens a list of
/// the options below it (on top of the canvas), and choosing one sets <see cref="Value"/> and closes the list.
/// Clicking outside the list or cancel closes it without a change.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private List<OptionData> _options = [];
    private int _value;
    private DropdownEvent _onValueChanged = new();
    [NonSerialized]
    private GameObject? _list;
    [NonSerialized]
    private GameObject? _blocker;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Shows the chosen option's image, when it has one.</summary>
    public Image? CaptionImage { get; set; }

    public List<OptionData> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            RefreshShownValue();
        }
    }

    public DropdownEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new DropdownEvent();
    }

    /// <summary>Height of one item of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    public int ItemFontSize { get; set; } = 24;

    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>The chosen option's index; setting it clamps, shows it and raises the change when it differs.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public bool IsExpanded => _list is not null && !_list.IsDestroyed;

    public void SetValueWithoutNotify(int value) => Set(value, sendCallback: false);

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options.Select(static o => new OptionData(o)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (CaptionText is not null && !CaptionText.IsDestroyed)
        {
            CaptionText.Value = option?.Text ?? string.Empty;
        }

        if (CaptionImage is not null && !CaptionImage.IsDestroyed)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options under the dropdown, drawn above the rest of the canvas.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded)
        {
            return;
        }

        var canvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null)
        {
            Device.Log.Error($"Error in Show ()\ndropdown {Name} is not under a canvas");
            return;
        }

        // The blocker covers the canvas under the list: a click outside the list lands on it and closes the list.
        _blocker = new GameObject("Blocker") { Layer = GameObject.Layer };
        _blocker.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var blockerRect = _blocker.AddComponent<RectTransform>();
        blockerRect.Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        var blockerButton = _blocker.AddComponent<Button>();
        blockerButton.Navigation = Navigation with { Mode = NavigationMode.None };
        blockerButton.OnClick.AddListener(this, static d => d.Hide());

        _list = new GameObject("Dropdown List") { Layer = GameObject.Layer };
        _list.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var listRect = _list.AddComponent<RectTransform>();
        var bg = _list.AddComponent<Image>();
        bg.Color = ListColor;

        // Place the list's top-left corner at the dropdown's bottom-left corner, in canvas space.
        var own = RectTransform;
        var r = own.Rect;
        var cornerWorld = own.Transform.TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        var corner = canvas.Transform.InverseTransformPoint(cornerWorld);
        var canvasRect = canvas.RectTransform.Rect;
        var height = ItemHeight * Math.Max(1, _options.Count);
        listRect.Place(new Vector2(0f, 0f), new Vector2(r.Width, height), new Vector2(corner.X - canvasRect.XMin, corner.Y - canvasRect.YMin), new Vector2(0f, 1f));
        _list.Transform.LocalPosition = _list.Transform.LocalPosition with { Z = corner.Z - 0.5f };

        for (var i = 0; i < _options.Count; i++)
        {
            var item = new GameObject($"Item {i}: {_options[i].Text}") { Layer = GameObject.Layer };
            item.Transform.SetParent(_list.Transform, worldPositionStays: false);
            var itemRect = item.AddComponent<RectTransform>();
            itemRect.Place(new Vector2(0f, 1f), new Vector2(r.Width, ItemHeight), new Vector2(0f, -i * ItemHeight), new Vector2(0f, 1f));
            var itemImage = item.AddComponent<Image>();
            itemImage.Color = i == _value ? new Color(0.8f, 0.88f, 1f) : ListColor;
            var itemButton = item.AddComponent<DropdownItem>();
            itemButton.TargetGraphic = itemImage;
            itemButton.Owner = this;
            itemButton.Index = i;

            var label = new GameObject("Item Label") { Layer = GameObject.Layer };
            label.Transform.SetParent(item.Transform, worldPositionStays: false);
            label.AddComponent<RectTransform>().Stretch(10f, 0f, 10f, 0f);
            var text = label.AddComponent<Text>();
            text.Value = _options[i].Text;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Font = CaptionText?.Font ?? text.Font;
        }
    }

    /// <summary>Closes the open list.</summary>
    public void Hide()
    {
        if (_list is not null)
        {
            Destroy(_list);
            _list.SetActive(false);
            _list = null;
        }

        if (_blocker is not null)
        {
            Destroy(_blocker);
            _blocker.SetActive(false);
            _blocker = null;
        }
    }

    internal void OnItemChosen(int index)
    {
        Value = index;
        Hide();
        Select();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void Start() => RefreshShownValue();

    private void Set(int value, bool sendCallback)
    {
        var v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }

        _value = v;
        RefreshShownValue();
        if (sendCallback)
        {
            _onValueChanged.Invoke(v);
        }
    }

    /// <summary>One option: a text and an optional image.</summary>
    public sealed record OptionData(string Text, Sprite? Image = null);

    /// <summary>The change callbacks of a dropdown: the new index.</summary>
    public class DropdownEvent : UiEvent<int>
    {
    }
}

/// <summary>An item of an open dropdown list.</summary>
public class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public Dropdown? Owner { get; set; }

    public int Index { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            Owner?.OnItemChosen(Index);
        }
    }

    public void OnSubmit(BaseEventData eventData) => Owner?.OnItemChosen(Index);

    public void OnCancel(BaseEventData eventData) => Owner?.Hide();
}
