using Engine;
using Engine.UI;

namespace Tarn.Globalization;

/// <summary>Localises the text on its object once, at creation, and picks the font of the current language. Main thread only.</summary>
public class GlobalizationTextFiller : Behaviour
{
    private Label? _text;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        _text = SceneObject.Get<Label>();
        Globalizer? globalizer = Globalizer.Instance;
        if (!_text || !globalizer)
        {
            return;
        }

        _text!.Text = GlobalizationFonts.Localise(globalizer!, _text.Text);
        string? fontPath = globalizer!.GetCurLanguageType() switch
        {
            Globalizer.LanguageType.English => GlobalizationFonts.English,
            Globalizer.LanguageType.TraditionalChinese => GlobalizationFonts.TraditionalChinese,
            _ => null,
        };
        if (fontPath is not null)
        {
            _text.Font = BuiltInResources.Load<Font>(fontPath);
        }
    }
}
