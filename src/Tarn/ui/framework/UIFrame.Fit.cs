using System.Numerics;
using Engine;
using Engine.UI;

namespace Prism.UIFramework;

// The fit of screens wider than 9:16 into a centred 720 x 1280 design area, computed again whenever the screen has
// changed size since the last computation (a desktop window can be resized).
public partial class UIFrame
{
    /// <summary>Width in pixels of the UI area after the fit: the fitted width on screens wider than 9:16, else the screen's.</summary>
    public static float width = 720f;

    /// <summary>Height in pixels of the screen at the last fit; 1280 before the first.</summary>
    public static float height = 1280f;

    /// <summary>Scale given to the fitted layers; 1 on screens no wider than 9:16.</summary>
    public static float scale = 1f;

    private const float DesignAspect = 0.5625f;
    private const int DesignWidth = 720;
    private const int DesignHeight = 1280;

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static Vector2 pivot = new(0.5f, 0.5f);
    private static Vector3 localScale = Vector3.One;
    private static Vector2 anchorMax = Vector2.One;
    private static Vector2 anchorMin = Vector2.Zero;
    private static Vector2 sizeDelta = new(DesignWidth, DesignHeight);
    private static bool isInitFitDataInited;
#pragma warning restore IDE1006
    private static int s_fitDataScreenWidth;
    private static int s_fitDataScreenHeight;

    /// <summary>Computes the fit data for the current screen size; nothing to do while the size is the one last computed for.</summary>
    public static void InitFitData()
    {
        int w = Application.ScreenWidth;
        int h = Application.ScreenHeight;
        if (isInitFitDataInited && w == s_fitDataScreenWidth && h == s_fitDataScreenHeight)
        {
            return;
        }

        isInitFitDataInited = true;
        s_fitDataScreenWidth = w;
        s_fitDataScreenHeight = h;
        if (IsWide(w, h))
        {
            pivot = new Vector2(0.5f, 0.5f);
            anchorMin = new Vector2(0.5f, 0.5f);
            anchorMax = new Vector2(0.5f, 0.5f);
            sizeDelta = new Vector2(DesignWidth, DesignHeight);
            float fittedWidth = (float)(h * DesignWidth) / DesignHeight;
            float a = fittedWidth / w;
            localScale = new Vector3(a, a, 0f);
            width = fittedWidth;
            scale = a;
        }
        else
        {
            width = w;
            scale = 1f;
        }

        height = h;
    }

    /// <summary>Gives a rectangle the centred design-area placement on wide screens; a missing one is skipped.</summary>
    public static void FitScreen(RectTransform? trans)
    {
        InitFitData();
        if (trans is null || !IsWide(Application.ScreenWidth, Application.ScreenHeight))
        {
            return;
        }

        trans.Pivot = pivot;
        trans.AnchorMax = anchorMax;
        trans.AnchorMin = anchorMin;
        trans.SizeDelta = sizeDelta;
        trans.LocalScale = localScale;
    }

    /// <summary>A screen point of the UI camera as one of the 3D camera: the fitted area's side margin is taken off x.</summary>
    public static Vector3 ChangeUIScreenPointTo3DScreenPoint(Vector3 uiCameraScreenPoint)
    {
        RefreshFitData();
        return new(uiCameraScreenPoint.X + ((Application.ScreenWidth - width) * -0.5f), uiCameraScreenPoint.Y, uiCameraScreenPoint.Z);
    }

    /// <summary>A screen point of the 3D camera as one of the UI camera: the fitted area's side margin is added to x.</summary>
    public static Vector3 Change3DScreenPointToUIScreenPoint(Vector3 d3CameraScreenPoint)
    {
        RefreshFitData();
        return new(d3CameraScreenPoint.X + ((Application.ScreenWidth - width) * 0.5f), d3CameraScreenPoint.Y, d3CameraScreenPoint.Z);
    }

    /// <summary>The middle of the fitted area as a screen point of the UI camera.</summary>
    public static Vector3 GetFixMidScreenPointInUiCamera()
    {
        RefreshFitData();
        return new(Application.ScreenWidth / 2, height * scale * 0.5f, 0f);
    }

    /// <summary>Where the fitted area's shape lies from 16:9 (0, also for a fitted wide screen) to 21:9 portrait (about 1).</summary>
    public static float GetFixScreenLerpT()
    {
        RefreshFitData();
        return ((height / width) - 1.7777778f) / 0.55555546f;
    }

    // Tests start several worlds of different sizes in one process.
    internal static void ResetFitData()
    {
        width = DesignWidth;
        height = DesignHeight;
        scale = 1f;
        pivot = new Vector2(0.5f, 0.5f);
        localScale = Vector3.One;
        anchorMax = Vector2.One;
        anchorMin = Vector2.Zero;
        sizeDelta = new Vector2(DesignWidth, DesignHeight);
        isInitFitDataInited = false;
        s_fitDataScreenWidth = 0;
        s_fitDataScreenHeight = 0;
    }

    // Before the first fit the start values hold; afterwards the data follow the screen's size.
    private static void RefreshFitData()
    {
        if (isInitFitDataInited)
        {
            InitFitData();
        }
    }

    // Whether the current screen is wide enough to be fitted.
    internal static bool IsScreenFitted => IsWide(Application.ScreenWidth, Application.ScreenHeight);

    private static bool IsWide(int w, int h) => h > 0 && (float)w / h > DesignAspect;
}
