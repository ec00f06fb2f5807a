using Engine;
using Engine.UI;

namespace Tarn.Globalization;

/// <summary>Localises the rich text on its object once, at creation, and picks the font asset and sizing of the current language. Main thread only.</summary>
public class GlobalizationRichTextFiller : Behaviour
{
    private RichText? _text;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        _text = SceneObject.Get<RichText>();
        Globalizer? globalizer = Globalizer.Instance;
        if (!_text || !globalizer)
        {
            return;
        }

        _text!.Text = GlobalizationFonts.Localise(globalizer!, _text.Text);
        switch (globalizer!.GetCurLanguageType())
        {
            case Globalizer.LanguageType.English:
                _text.Font = BuiltInResources.Load<Font>(GlobalizationFonts.EnglishSdf);
                _text.EnableAutoSizing = true;
                break;
            case Globalizer.LanguageType.TraditionalChinese:
                _text.Font = BuiltInResources.Load<Font>(GlobalizationFonts.TraditionalChineseSdf);
                _text.EnableAutoSizing = false;
                break;
            default:
                _text.EnableAutoSizing = false;
                break;
        }
    }
}
