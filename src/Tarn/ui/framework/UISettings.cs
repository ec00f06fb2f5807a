using System.Collections.Generic;
using Engine;

namespace Prism.UIFramework;

/// <summary>Settings that build a UI root from its template and pre-register a list of screen templates. Main thread only.</summary>
public class UISettings : SettingsAsset
{
    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private UIFrame? templateUIPreform = null;

    [Serialized]
    private List<SceneObject> screensToRegister = new();

    [Serialized]
    private bool deactivateScreenGOs = true;
#pragma warning restore IDE0044, IDE1006

    /// <summary>Builds the UI root from its template and, when asked, each listed screen, registered under its template's name and deactivated when the settings say so; one without a screen controller logs an error.</summary>
    public UIFrame CreateUIInstance(bool instanceAndRegisterScreens = true)
    {
        UIFrame root = EngineObject.Instantiate(templateUIPreform!);
        if (!instanceAndRegisterScreens)
        {
            return root;
        }

        foreach (SceneObject template in screensToRegister)
        {
            SceneObject instance = EngineObject.Instantiate(template);
            IUIScreenController? controller = instance.Get<IUIScreenController>();
            if (controller is not null)
            {
                // The template's name becomes the screen id, so ShowScreen needs exactly that
                // name. The root's layers must already be set, because RegisterScreen ignores a
                // screen whose layer is missing.
                root.RegisterScreen(template.Name, controller, instance.Transform);
                if (deactivateScreenGOs && instance.ActiveSelf)
                {
                    instance.SetActive(false);
                }
            }
            else
            {
                Log.Error("[UIConfig] Screen doesn't contain a ScreenController! Skipping " + template.Name);
            }
        }

        return root;
    }

    /// <summary>The authoring check: drops screen templates without a screen controller, with a line for each.</summary>
    public void OnValidate()
    {
        bool reported = false;
        // Runs backwards because RemoveAt shifts the later entries down: with entries 0 to 2 and 1
        // removed, the old entry 2 moves to 1, which has been passed already.
        for (int i = screensToRegister.Count - 1; i >= 0; i--)
        {
            SceneObject template = screensToRegister[i];
            // An empty or destroyed entry fails the first test and is removed as well.
            if (template && template.Get<IUIScreenController>() is not null)
            {
                continue;
            }

            if (!reported)
            {
                Log.Error("[UISettings] Some SceneObjects that were added to the Screen Preform List didn't have ScreenControllers attached to them! Removing.");
                reported = true;
            }

            screensToRegister.RemoveAt(i);
            Log.Error("[UISettings] Removed " + (template ? template.Name : "null") + " from " + Name + " as it has no Screen Controller attached!");
        }
    }
}
