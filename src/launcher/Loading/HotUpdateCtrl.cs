using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.App;
using Engine.Assets;
using Engine.Logging;
using Engine.Net;
using Engine.Routines;
using Engine.Scene;
using Engine.UI;
using QUARVEL.HotUpdate;
using QVGameFramework.AssetHelper;

/// <summary>
/// The boot scene's loading screen, on "UIRoot/ViewRoot/MainUILoading". Its start hook begins the boot:
/// it loads the screen's pictures from the scrambled loading-screen bundle, shows the status line and
/// starts the launcher. It shows the download progress, and goes one second after the game entry ran.
/// </summary>
public class HotUpdateCtrl : Component
{
    /// <summary>The bundle file under the streaming-assets folder.</summary>
    public const string BundleFileName = "loadhotfix/loadhotfix.ab";

    /// <summary>The picture asset of the bundle whose sprites the screen shows.</summary>
    public const string PictureAssetName = "LoadHotfixTex";

    public const string BackgroundSpriteName = "loading_hotfix";
    public const string LogoSpriteName = "logo";
    public const string BarSpriteName = "loading_jindudi";
    public const string BarFillSpriteName = "loading_jindudi1";

    /// <summary>The width of the bar fill at 100 %, on the reference canvas.</summary>
    public const float FullBarWidth = 1032f;

    /// <summary>The fill never gets narrower than this, so a small percentage still shows.</summary>
    public const float MinBarWidth = 50f;

    private static readonly Color BootErrorColor = Color.FromBytes(255, 150, 140);

    /// <summary>Full-screen background; set by the scene.</summary>
    public UIImage bg = null!;

    /// <summary>Logo; set by the scene.</summary>
    public UIImage logo = null!;

    /// <summary>The status and progress line; set by the scene. Its parent is shown once the pictures are loaded.</summary>
    public UIText des = null!;

    /// <summary>Progress bar background; set by the scene.</summary>
    public UIImage loadBg = null!;

    /// <summary>Progress bar fill; set by the scene.</summary>
    public UIImage loadImg = null!;

    /// <summary>The loaded loading-screen bundle, until <see cref="UnloadAB"/> unloads it.</summary>
    public AssetBundle? abObj;

    /// <summary>The display language id, 0 to 7.</summary>
    public int languageType;

    /// <summary>Entry 0: status line by language id; entry 1: progress format by language id.</summary>
    public List<Dictionary<int, string>> languageList = new();

    /// <summary>The bundle's location: the streaming-assets folder, "/", then "ab_local/loadhotfix/loadhotfix.ab".</summary>
    public static string BundleUrl =>
        HotUpdateManager.GetStreammingAssetPath() + PathTools.GetBuildABName() + "/" + BundleFileName;

    /// <summary>The width of the bar fill for a percentage: computed in 32-bit floats, at least <see cref="MinBarWidth"/>.</summary>
    public static float BarFillWidth(int progress) => MathF.Max(progress * FullBarWidth / 100f, MinBarWidth);

    protected override void Start()
    {
        HotUpdateCallBack.ClearBootError();
        Log.Info("你的设备ID：" + HotUpdateManager.getDeviceID());
        InitLanguage();
        StartRoutine(StartLoadAB());
    }

    public void InitLanguage()
    {
        languageType = LoadingTexts.LanguageOf(AppInfo.SystemLanguage);
        languageList = LoadingTexts.BuildLanguageList();
    }

    /// <summary>Line <paramref name="index"/> (0 status, 1 progress format) in the display language.</summary>
    public string GetLanguage(int index) => languageList[index][languageType];

    public void RefreshText(string content) => des.Text = content;

    /// <summary>The launcher's progress display: the progress line and the bar fill; <paramref name="dllName"/> is not shown.</summary>
    public void RefreshDllProgressText(int progress, string dllName)
    {
        des.Text = string.Format(CultureInfo.InvariantCulture, GetLanguage(1), progress);
        var fill = loadImg.GetComponent<UIRect>() ?? loadImg.SceneObject.AddComponent<UIRect>();
        fill.Size = new Vector2(BarFillWidth(progress), fill.Size.Y);
    }

    public void OnHotUpdateFinish() => StartRoutine(UnloadAB());

    /// <summary>
    /// The boot cannot go on: a short error line takes the place of the status line and the bar goes.
    /// The caller logs the cause.
    /// </summary>
    public void ShowBootError(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!IsAlive(des))
        {
            return;
        }

        des.Text = message;
        des.Color = BootErrorColor;
        des.SceneObject.Parent?.SetActive(true);
        if (IsAlive(loadBg))
        {
            loadBg.SceneObject.SetActive(false);
        }
    }

    /// <summary>Loads the pictures, shows the status line and starts the launcher's <c>Init()</c>.</summary>
    public IEnumerator StartLoadAB()
    {
        yield return null;
        var url = BundleUrl;
        using (var request = WebRequest.Get(url))
        {
            yield return request.SendWebRequest();
            if (request.Result == WebRequestResult.Success)
            {
                abObj = AssetBundle.LoadFromMemory(PathTools.DecryptAB(request.ResponseBytes));
            }
            else
            {
                Log.Error($"HotUpdateCtrl: the loading-screen bundle could not be read from {url}: {request.Error}");
            }
        }

        if (abObj != null)
        {
            foreach (var sprite in abObj.LoadAssetWithSubAssets<Sprite>(PictureAssetName))
            {
                ShowSprite(sprite);
            }

            if (loadBg.Sprite == null || loadImg.Sprite == null)
            {
                // A bundle without the bar's sprites would show the bar as plain blocks.
                Log.Error($"HotUpdateCtrl: the loading-screen bundle {url} lacks the bar's pictures; the bar stays hidden.");
                loadBg.SceneObject.SetActive(false);
            }
        }
        else
        {
            // The screen is only the boot's face: without its pictures the status line still shows on the
            // canvas colour, and the boot goes on. A bar without pictures would be a plain block, so it stays hidden.
            Log.Error($"HotUpdateCtrl: no loading-screen pictures from {url}; the screen shows its text only.");
            loadBg.SceneObject.SetActive(false);
        }

        des.Text = GetLanguage(0);
        des.SceneObject.Parent?.SetActive(true);

        var launcher = SceneObject.Find(HotUpdateLauncher.SceneObjectName)?.GetComponent<HotUpdateLauncher>();
        if (launcher == null)
        {
            const string message = "HotUpdateCtrl: the scene has no \"HotUpdateLauncher\" object with its launcher component; the boot cannot go on.";
            Log.Error(message);
            HotUpdateCallBack.OnBootFailedBeforeLauncher(message);
            ShowBootError("The game cannot start (no launcher).");
            yield break;
        }

        launcher.StartRoutine(launcher.Init());
    }

    /// <summary>Waits one second of frame time, unloads the bundle with its objects and destroys the screen.</summary>
    public IEnumerator UnloadAB()
    {
        yield return new WaitSeconds(1f);
        abObj?.Unload(true);
        abObj = null;
        SceneObject.Destroy(SceneObject);
    }

    private void ShowSprite(Sprite sprite)
    {
        switch (sprite.Name)
        {
            case BackgroundSpriteName:
                bg.Sprite = sprite;
                bg.Color = Color.White;
                break;
            case LogoSpriteName:
                logo.Sprite = sprite;
                logo.Color = Color.White;
                break;
            case BarSpriteName:
                loadBg.Sprite = sprite;
                loadBg.Mode = ImageMode.Sliced;
                break;
            case BarFillSpriteName:
                loadImg.Sprite = sprite;
                loadImg.Mode = ImageMode.Sliced;
                break;
        }
    }
}
