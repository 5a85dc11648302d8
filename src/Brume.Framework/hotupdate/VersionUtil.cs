using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Vellix.HotUpdate;

/// <summary>
/// The installed content version: which one is current, where its directory lies, and the script search
/// folders that point at it. The current version is remembered in the settings store across launches.
/// </summary>
public static partial class VersionUtil
{
    public static bool DEBUG_LUA;
    public static bool DEBUG_RESOURCE;
    public static string CLIENT_VERSION = "CLIENT_VERSION";
    public static string VERSION = "";
    public static string OLD_AB_VERSION = "";
    public static string SEARCH_PATH = "";

    /// <summary>Forgets the version state and the loaded manifest, as a new process starts (tests only).</summary>
    internal static void Reset()
    {
        DEBUG_LUA = false;
        DEBUG_RESOURCE = false;
        CLIENT_VERSION = "CLIENT_VERSION";
        VERSION = "";
        OLD_AB_VERSION = "";
        SEARCH_PATH = "";
        assetBundleInfo = null;
        assetBundleJsonFile = null;
    }

    /// <summary>Decides the current version and points the script search folders at its directory.</summary>
    public static void Init()
    {
        var engine = Engine.Current;
        var app = engine.App.VersionName;
        var stored = engine.Settings.GetString(CLIENT_VERSION, "");
        if (stored != "")
        {
            try
            {
                Util.CompareVersion(stored, app);
            }
            catch (FormatException e)
            {
                // A stored value of another shape must not stop the game from starting: the package's content runs.
                EngineLog.Error("stored content version \"" + stored + "\" cannot be read (" + e.Message + "); starting with the package's version " + app);
                stored = "";
            }
        }
        if (stored == "")
        {
            VERSION = app;
            OLD_AB_VERSION = app;
        }
        else
        {
            VERSION = Util.CompareVersion(stored, app) == 1 ? stored : app;
            OLD_AB_VERSION = stored;
        }
        SEARCH_PATH = GetVersionRootPath(VERSION);
        ResetSearchPath(SEARCH_PATH);
        // Scenes, images, shaders and fonts follow the scripts: a shipped game reads them from the same search
        // folders, so a content version brings new art and screens as well as new code.
        AssetLoaders.SearchFolders = LuaBehaviour.ReadsDevelopmentFolders(engine.App.Platform) ? null : LuaBehaviour.AssetSearchFolders;
        ShaderLibrary.Reload();
    }

    public static bool IsDebug() => DEBUG_LUA || DEBUG_RESOURCE;

    public static bool IsDebugLua() => DEBUG_LUA;

    public static bool IsDebugResource() => DEBUG_RESOURCE;

    public static string GetVersionRootPath(string version) => Engine.Current.Folders.WritableData + "/Vellix/" + version;

    public static string GetVersion() => VERSION;

    public static string GetOldABVersion() => OLD_AB_VERSION;

    public static string GetSearchPath() => SEARCH_PATH;

    /// <summary>Makes the version current from now on; the search folders follow at the next <see cref="Init"/>.</summary>
    public static void SaveVersionInfo(string version)
    {
        VERSION = version;
        OLD_AB_VERSION = version;
        var settings = Engine.Current.Settings;
        settings.SetString(CLIENT_VERSION, version);
        settings.Save();
    }

    /// <summary>Returns to the package's content: forgets the saved version and leaves only the package folder to search.</summary>
    public static void ClearVersionInfo()
    {
        var engine = Engine.Current;
        VERSION = engine.App.VersionName;
        OLD_AB_VERSION = engine.App.VersionName;
        engine.Settings.SetString(CLIENT_VERSION, "");
        engine.Settings.Save();
        LuaBehaviour.clearSearchPaths();
    }

    public static void ResetSearchPath(string searchPath)
    {
        LuaBehaviour.clearSearchPaths();
        SEARCH_PATH = searchPath;
        LuaBehaviour.addSearchPaths(searchPath);
    }
}
