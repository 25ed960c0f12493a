using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The settings window's sound switch: its label shows the state (M switches it too) and a click flips it. With no
/// sound device it says the sound is unavailable and cannot be pressed.
/// </summary>
public sealed class UISoundToggle : Behaviour
{
    private const string OnText = "SOUND: ON", OffText = "SOUND: OFF", MissingText = "NO SOUND DEVICE";

    [SceneData] private TextLabel? label;
    [SceneData] private Image? face;
    [SceneData] private Color onColor = new(0.23f, 0.53f, 1f);
    [SceneData] private Color offColor = new(0.36f, 0.42f, 0.55f);
    private Button? button;

    public void OnClickSoundButton() => SoundSetting.Toggle(Runtime);

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        bool missing = Runtime.Audio.DeviceMissing;
        bool on = !missing && SoundSetting.IsOn(Runtime);
        string text = missing ? MissingText : on ? OnText : OffText;
        if (label != null && !ReferenceEquals(label.Text, text)) label.Text = text;
        if (face != null) face.Color = on ? onColor : offColor;
        button ??= GetComponent<Button>();
        if (button != null) button.Interactable = !missing;
    }
}
