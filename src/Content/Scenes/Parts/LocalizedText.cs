using System.Globalization;
using Game;
using Spotless.Content.Tables;
using TARN;
using Tarn.Host;

namespace Spotless.Content.Scenes.Parts;

/// <summary>
/// Keeps a label in the current language: it shows the text of <see cref="Key"/> (with the level number
/// after it when <see cref="WithLevel"/>, or in its "%s" when <see cref="LevelAsArgument"/>, or the display
/// name of the current level object when <see cref="ObjectName"/>) and writes it again whenever the
/// language or the level changes.
/// </summary>
public sealed class LocalizedText : Component
{
    public int Key;
    public bool WithLevel;
    public bool ObjectName;
    /// <summary>Fills the key's "%s" placeholder when set.</summary>
    public string? Argument;
    /// <summary>Fills the key's "%s" placeholder with the level number.</summary>
    public bool LevelAsArgument;
    public UiText? Label;

    private OnValueChangeEventHandle? _onChange;
    private GameManager.OnGameStartAction? _onGameStart;

    // Subscribed for the label's whole life rather than while it shows: labels that come and go with their
    // panel (the next button's) would otherwise copy both handler lists each time they are shown.
    protected override void OnCreated()
    {
        _onChange = Refresh;
        _onGameStart = Refresh;
        LanguageManager.Instance.OnLanguageTypeChange += _onChange;
        GameManager.OnGameStart += _onGameStart;
    }

    protected override void OnEnabled()
    {
        Label ??= GetComponent<UiText>();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_onChange != null) LanguageManager.Instance.OnLanguageTypeChange -= _onChange;
        if (_onGameStart != null) GameManager.OnGameStart -= _onGameStart;
    }

    // The HUD writes its labels at each level start; this runs later in the same frame and in every
    // language change, so what shows is always the current language.
    protected override void OnAfterFrame()
    {
        if (ObjectName) Refresh();
    }

    public void Refresh()
    {
        if (Label == null) return;
        var lang = LanguageManager.Instance;
        if (ObjectName)
        {
            var target = GameManager.Instance?.TargetObject;
            if (target == null) return;
            var text = LevelNames.TryGetKey(target.Name, out var k) ? lang.GetValue(k) : target.Name;
            if (Label.Text != text) Label.Text = text;
            return;
        }
        var argument = LevelAsArgument ? GameManager.Level.ToString(CultureInfo.InvariantCulture) : Argument;
        var value = argument != null ? lang.GetValueToFormat(Key, argument) : lang.GetValue(Key);
        if (WithLevel) value += GameManager.Level.ToString(CultureInfo.InvariantCulture);
        Label.Text = value;
    }
}
