using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Boot;

public static partial class GameDefine
{
    /// <summary>The build's own version record and the one downloaded from the server.</summary>
    public static class VersionInfo
    {
        /// <summary>Where the built-in record sits inside the app package.</summary>
        public const string LOCAL_CFG_PATH = PackageFiles.ROOT_FOLDER + "/" + PackageFiles.GAME_PACKAGE + "/" + AppCfg.FILE_NAME;

        internal static readonly AppCfg m_defCfg = new();
        internal static string? m_localCfgStr;
        internal static AppCfg? m_localCfg;
        internal static string? m_serverCfgStr;
        internal static AppCfg? m_serverCfg;

        static VersionInfo() => FrameLoop.Resetting += Reset;

        /// <summary>The downloaded copy, in the persistent-data folder.</summary>
        public static string ServerCfgPath => Application.persistentDataPath + "/" + PackageFiles.ROOT_FOLDER + "/" + AppCfg.FILE_NAME;

        /// <summary>The built-in record, or the defaults while the build has none. A broken built-in record throws.</summary>
        public static AppCfg LocalCfg
        {
            get
            {
                if (m_localCfg == null)
                {
                    if (AppPackage.FileExists(LOCAL_CFG_PATH))
                    {
                        m_localCfgStr = AppPackage.ReadAllText(LOCAL_CFG_PATH);
                    }
                    if (!string.IsNullOrEmpty(m_localCfgStr))
                    {
                        m_localCfg = AppCfg.Parse(m_localCfgStr, "The built-in " + LOCAL_CFG_PATH);
                    }
                }
                return m_localCfg ?? m_defCfg;
            }
        }

        /// <summary>The downloaded record when it is not older than the build's own, else the build's own.</summary>
        public static AppCfg ServerCfg
        {
            get
            {
                if (m_serverCfg == null)
                {
                    string path = ServerCfgPath;
                    m_serverCfgStr = ReadDownloadedCopy(path);
                    if (!string.IsNullOrEmpty(m_serverCfgStr))
                    {
                        try
                        {
                            m_serverCfg = AppCfg.Parse(m_serverCfgStr, path);
                        }
                        catch (InvalidDataException e)
                        {
                            // A broken download counts as no download.
                            Debug.LogWarning(e.Message);
                        }
                    }
                    if (m_serverCfg == null)
                    {
                        Debug.Log(path + "  地址文件为空");
                    }
                }
                if (m_serverCfg != null && m_serverCfg.res_code_int >= LocalCfg.res_code_int)
                {
                    return m_serverCfg;
                }
                return LocalCfg;
            }
        }

        public static bool HotUpdate => LocalCfg.hot_update;

        public static string? Platform => LocalCfg.platform;

        public static string LocalAppVer => LocalCfg.app_ver;

        public static string LocalAppSubVer => LocalCfg.app_ver_batch;

        public static bool IsCheat => string.Equals(LocalCfg.vesk, Settings.Current.DebugMarker, StringComparison.Ordinal);

        public static string? DebugIP => LocalCfg.debug;

        public static string ServerAppVer => ServerCfg.app_ver;

        public static string ServerAppSubVer => ServerCfg.app_ver_batch;

        public static string ResCode => ServerCfg.res_code;

        /// <summary>Forgets the downloaded record so that the next read parses the file again.</summary>
        public static void ReLoadServerCfg() => m_serverCfg = null;

        private static string? ReadDownloadedCopy(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadAllText(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        /// <summary>Forgets every cached record (used when a new process would start afresh).</summary>
        internal static void Reset()
        {
            m_localCfgStr = null;
            m_localCfg = null;
            m_serverCfgStr = null;
            m_serverCfg = null;
        }
    }
}
