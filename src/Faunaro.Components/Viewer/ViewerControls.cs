using Faunaro.Engine.Animation;

namespace Faunaro.Viewer;

/// <summary>
/// The viewer screen's own controls around the placer: the animal picker and previous/next, the
/// animation buttons labelled from the active animal's catalogue row (button j plays "hareket" j + 1),
/// its sound buttons (one paged row: its few sounds first, then its animations), the help and information
/// overlays, the animation speed slider, and the control strip that folds away everything but the
/// sticks and the photo button.
/// While the screen is up the keyboard is kept out of the named axes: the keys work the on-screen
/// sticks instead (see <see cref="StickKeys"/>), so one key never pushes both sticks at once.
/// </summary>
public sealed class ViewerControls : Component, Faunaro.Scenes.IKeyReader
{
    /// <summary>Keys of the animation buttons, in row order (a row has at most eleven names).</summary>
    public static readonly KeyCode[] AnimationKeys =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6,
        KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0, KeyCode.Slash,
    ];

    public static readonly KeyCode[] SoundKeys = [KeyCode.Z, KeyCode.X, KeyCode.C, KeyCode.V];

    /// <summary>
    /// Keys of the picker's tiles: the first ten matches of its filter (every animal while nothing is
    /// typed), the same on every page. The picker has the keys while it is open; its letters go to
    /// the filter (<see cref="PickerFilter"/>).
    /// </summary>
    public static readonly KeyCode[] PickerKeys =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6,
        KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0,
    ];

    public SelectPlanePlacer? placer;
    public Button[] animationButtons = [];
    public Button[] soundButtons = [];
    public Button[] pickerButtons = [];
    public Text? animalName;
    public GameObject? pickerPanel;
    public GameObject? helpPanel;
    public GameObject? infoPanel;
    public Slider? speedSlider;
    public Text? speedLabel;
    public Image? speedFill;
    public string[] animalNames = [];
    public string[][] soundNames = [];
    /// <summary>The row of sound and animation buttons: items are the sound buttons, then the animation buttons.</summary>
    public GridPager? actionPager;
    public GridPager? pickerPager;
    public PickerFilter? pickerFilter;
    /// <summary>What the control strip folds away.</summary>
    public GameObject[] strip = [];
    public Text? stripLabel;
    /// <summary>True while a modal layer (an ad, a panel) has the keys: the hidden buttons' keys wait too.</summary>
    public Func<bool>? keysTaken;

    public const string StripShownLabel = "Gizle [H]";
    public const string StripFoldedLabel = "Göster [H]";

    private readonly List<Button> _stripButtons = new();
    private string[]?[] _animationLabels = [];
    // A tile's label for each picker key, made the first time the tile gets that key.
    private string?[][] _pickerLabels = [];
    private int _labelled = -1;
    private static readonly Color PickerColor = new(0.16f, 0.45f, 0.78f);
    private static readonly Color PickerActiveColor = new(0.98f, 0.62f, 0.12f);

    protected override void OnEnable() => Input.KeyboardAxes = false;

    protected override void OnDisable() => Input.KeyboardAxes = true;

    protected override void OnStart()
    {
        for (var i = 0; i < strip.Length; i++) strip[i].GetComponentsInChildren(_stripButtons, includeInactive: true);
        if (speedSlider is not null)
        {
            speedSlider.OnValueChanged.Add(SpeedChanged);
            SpeedChanged(speedSlider.Value);
        }
    }

    public void AddKeys(List<KeyCode> keys) => keys.AddRange([KeyCode.Comma, KeyCode.Period]);

    protected override void OnFrame()
    {
        // Labels follow the active animal; the placer builds its catalogue before the first frame.
        if (placer is not null && placer.aktifhayvan != _labelled && placer.AnimName.Count > 0) Relabel(placer.aktifhayvan);
        if (keysTaken?.Invoke() == true) return;
        PressHiddenKeys();
        // The slider's own object is what the photo hides; folded away it still takes its keys.
        if (speedSlider is not null && speedSlider.GameObject.ActiveSelf)
        {
            if (Input.GetKeyDown(KeyCode.Comma)) Slower();
            if (Input.GetKeyDown(KeyCode.Period)) Faster();
        }
    }

    public void ShowAnimal(int index)
    {
        if (placer is null || (uint)index >= (uint)placer.animals.Length) return;
        placer.HayvaniAktifEt(index);
        ApplySpeed();
    }

    public void NextAnimal() => Step(1);

    public void PreviousAnimal() => Step(-1);

    /// <summary>Plays the animation at <paramref name="position"/> (0-based) of the active animal's row.</summary>
    public void PlayAnimation(int position) => placer?.hayvanOynat(position + 1);

    public void PlaySound(int index)
    {
        if (placer is null || (uint)placer.aktifhayvan >= (uint)placer.animals.Length) return;
        placer.animals[placer.aktifhayvan].GetComponent<HayvanSesCal>()?.sesCal(index);
    }

    public bool ControlsFolded { get; private set; }

    public void TogglePicker()
    {
        if (pickerPanel is null) return;
        if (!pickerPanel.ActiveSelf)
        {
            // The picker takes the keys; the help card, drawn over it, would hide it while it has them.
            helpPanel?.SetActive(false);
            // It opens with nothing typed, on the page of the animal shown.
            pickerFilter?.Clear();
            if (placer is not null) pickerPager?.ShowPageOf(placer.aktifhayvan);
        }
        Toggle(pickerPanel);
    }

    /// <summary>Folds the control strip away (only the sticks, the photo button and this toggle stay) or brings it back.</summary>
    public void ToggleControls()
    {
        ControlsFolded = !ControlsFolded;
        for (var i = 0; i < strip.Length; i++) strip[i].SetActive(!ControlsFolded);
        if (stripLabel is not null) stripLabel.Value = ControlsFolded ? StripFoldedLabel : StripShownLabel;
    }

    /// <summary>Each tile shows the key its cell of the page has now (the pager hands them out).</summary>
    public void ShowPickerKeys()
    {
        if (_pickerLabels.Length != pickerButtons.Length) _pickerLabels = new string?[pickerButtons.Length][];
        for (var i = 0; i < pickerButtons.Length; i++)
        {
            var name = (uint)i < (uint)animalNames.Length ? animalNames[i] : "";
            var slot = Array.IndexOf(PickerKeys, pickerButtons[i].Shortcut);
            if (slot < 0)
            {
                SetLabel(pickerButtons[i], name);
                continue;
            }
            var labels = _pickerLabels[i] ??= new string?[PickerKeys.Length];
            SetLabel(pickerButtons[i], labels[slot] ??= name + " [" + KeyLabel(PickerKeys[slot]) + "]");
        }
    }

    public void NextPickerPage() => pickerPager?.NextPage();

    public void PreviousPickerPage() => pickerPager?.PreviousPage();

    public void NextActionPage() => actionPager?.NextPage();

    public void ClosePicker() => pickerPanel?.SetActive(false);

    public void ToggleHelp() => Toggle(helpPanel);

    public void ToggleInfo() => Toggle(infoPanel);

    public void Slower() => Nudge(-0.25f);

    public void Faster() => Nudge(0.25f);

    /// <summary>Picker button <paramref name="index"/>: that animal, and the picker closes.</summary>
    public void Pick(int index)
    {
        ShowAnimal(index);
        ClosePicker();
    }

    private void Step(int by)
    {
        if (placer is null || placer.animals.Length == 0) return;
        var n = placer.animals.Length;
        ShowAnimal(((placer.aktifhayvan + by) % n + n) % n);
    }

    private static void Toggle(GameObject? panel) => panel?.SetActive(!panel.ActiveSelf);

    private void Nudge(float by)
    {
        if (speedSlider is not null) speedSlider.Value = MathF.Round((speedSlider.Value + by) * 4f) / 4f;
    }

    private void SpeedChanged(float value)
    {
        if (speedLabel is not null) speedLabel.Value = "Hız " + value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "× [,] [.]";
        if (speedFill is not null && speedSlider is not null) speedFill.FillAmount = speedSlider.NormalizedValue;
        ApplySpeed();
    }

    private void ApplySpeed()
    {
        if (placer is null || speedSlider is null) return;
        for (var i = 0; i < placer.animals.Length; i++)
        {
            var animator = placer.animals[i]?.GetComponent<Animator>();
            if (animator is not null) animator.Speed = speedSlider.Value;
        }
    }

    private void Relabel(int animal)
    {
        _labelled = animal;
        if (_animationLabels.Length != placer!.AnimName.Count) _animationLabels = new string[]?[placer.AnimName.Count];
        var labels = (uint)animal < (uint)_animationLabels.Length ? _animationLabels[animal] ??= Labels(placer.AnimName[animal]) : [];
        for (var j = 0; j < animationButtons.Length; j++)
        {
            var button = animationButtons[j];
            var shown = j < labels.Length;
            Offer(soundButtons.Length + j, button, shown);
            if (shown) SetLabel(button, labels[j]);
        }
        var sounds = (uint)animal < (uint)soundNames.Length ? soundNames[animal] : [];
        for (var j = 0; j < soundButtons.Length; j++)
        {
            var shown = j < sounds.Length;
            Offer(j, soundButtons[j], shown);
            if (shown) SetLabel(soundButtons[j], sounds[j]);
        }
        if (actionPager is not null)
        {
            actionPager.FirstPage();
            actionPager.Layout();
        }
        if (animalName is not null) animalName.Value = (uint)animal < (uint)animalNames.Length ? animalNames[animal] : "";
        for (var i = 0; i < pickerButtons.Length; i++)
        {
            var fill = i == animal ? PickerActiveColor : PickerColor;
            var image = pickerButtons[i].GetComponent<Image>();
            if (image is not null) image.Color = fill;
            var label = pickerButtons[i].Transform.ChildCount > 0 ? pickerButtons[i].Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
            if (label is not null) label.Color = Faunaro.Scenes.SceneKit.LabelColorOn(fill);
        }
    }

    // A button folded away with the strip, or on another page of its row, keeps its key: the keyboard
    // helper presses only buttons on screen, so these are pressed here (never both: on screen is skipped).
    private void PressHiddenKeys()
    {
        for (var i = 0; i < _stripButtons.Count; i++)
        {
            var b = _stripButtons[i];
            if (b.Shortcut == KeyCode.None || b.IsActiveAndEnabled || !b.Enabled || b.IsDestroyed || !Input.GetKeyDown(b.Shortcut)) continue;
            if (HiddenOnlyByFoldOrPage(b)) b.OnClick.Invoke();
        }
    }

    private bool HiddenOnlyByFoldOrPage(Button b)
    {
        if (!b.Interactable) return false;
        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.ActiveSelf) continue;
            if (Array.IndexOf(strip, go) >= 0) continue;                       // folded away
            var pager = t.Parent?.GameObject.GetComponent<GridPager>();
            if (t == b.Transform && pager is not null && pager.IsAvailable(Array.IndexOf(pager.items, b))) continue; // another page
            return false;
        }
        return true;
    }

    // With the paged row the pager decides which offered buttons are on screen; without it, all are.
    private void Offer(int slot, Button button, bool shown)
    {
        if (actionPager is not null) actionPager.SetAvailable(slot, shown);
        else button.GameObject.SetActive(shown);
    }

    private static string[] Labels(List<string> row)
    {
        var labels = new string[Math.Min(row.Count, AnimationKeys.Length)];
        for (var j = 0; j < labels.Length; j++) labels[j] = row[j] + " [" + KeyLabel(AnimationKeys[j]) + "]";
        return labels;
    }

    internal static string KeyLabel(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        KeyCode.Slash => "/",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.PageUp => "PgUp",
        KeyCode.PageDown => "PgDn",
        KeyCode.Plus => "+",
        KeyCode.Minus => "-",
        _ => key.ToString(),
    };

    private static void SetLabel(Button button, string label)
    {
        if (button.Transform.ChildCount == 0) return;
        var text = button.Transform.GetChild(0).GameObject.GetComponent<Text>();
        if (text is not null) text.Value = label;
    }
}
