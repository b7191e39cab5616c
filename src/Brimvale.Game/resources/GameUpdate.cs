using System.Collections;
using System.Globalization;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;
using Brimvale.Script;
using Brimvale.Services;

namespace Brimvale.Resources;

/// <summary>The resource phase of boot: version record, package, language texts, hot update, then the scripts.</summary>
public class GameUpdate : SingletonMono<GameUpdate>
{
    public const string LogPrefix = "[GameUpdate]";

    /// <summary>Seconds the version-record download may take.</summary>
    public const int updateTimeOut = 5;

    /// <summary>Failed downloads after which another attempt is still made.</summary>
    public const int updatetReTime = 5;

    private const float BYTES_PER_MB = 1048576f;

    /// <summary>The largest version record taken from the gateway: real ones are a few hundred bytes.</summary>
    private const long VERSION_RECORD_MAX_BYTES = 64 * 1024;

    /// <summary>The language key of the loading view's text while a failed file waits for its next try ("{0}": seconds).</summary>
    internal const string RETRY_WAIT_TEXT = "update_retry_wait";

    /// <summary>The loading view; none once the scripts closed it.</summary>
    public UpdateView? updaterView;

    /// <summary>Failed resource downloads so far in this process.</summary>
    public int mHotUpdateFailTime;

    /// <summary>Milliseconds between a failed download and the next full check.</summary>
    public int reCheckDelayMilliseconds = 5000;

    private Coroutine? m_waitCountdown;

    public override void Init() => updaterView = BaseView.CreateView<UpdateView>();

    /// <summary>Asks the SDK for the privacy consent; a passed real-name check comes back to <see cref="CheckGetCdn"/>.</summary>
    public void InitSdk() => SDKManager.Instance.ShowPrivacyView();

    /// <summary>Starts the resource phase: picks the gateway and fetches the server's version record.</summary>
    public void CheckGetCdn()
    {
        SetProgressFake(0.2f);
        if (!GameDefine.VersionInfo.HotUpdate)
        {
            InitAssets();
            return;
        }
        string gateway = GameDefine.VersionInfo.IsCheat ? GameDefine.GATEWAY_URL_DEV : GameDefine.GATEWAY_URL_REL;
        if (!gateway.EndsWith('/'))
        {
            // Without it the platform would run into the last path segment (".../qrnlinux/...").
            Debug.LogWarning(LogPrefix + "the gateway address " + gateway + " does not end with '/'; using " + gateway + "/");
            gateway += "/";
        }
        GameDefine.ASSETS_CDN_URL = gateway + GameDefine.VersionInfo.Platform + "/" + GameDefine.VersionInfo.LocalAppVer;
        CheckVersion();
    }

    private void CheckVersion()
    {
        string url = GameDefine.ASSETS_CDN_URL + "/" + AppCfg.FILE_NAME;
        string path = GameDefine.VersionInfo.ServerCfgPath;
        Log("checkHandler check version url->" + url + " path->" + path);
        byte[]? key = RecordKey();
        IEnumerator download = key is null ? DownloadVersionRecord(url, path, Done) : DownloadSignedVersionRecord(url, path, key, Done);
        StartCoroutine(download);

        void Done(WebRequest request, string? refusal)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "checkHandler download result->{0}", DownloadOutcome(request)));
            if (refusal is not null)
            {
                Debug.LogWarning(LogPrefix + refusal);
            }
            else if (request.result == WebRequestResult.Success && request.responseCode == 200)
            {
                GameDefine.VersionInfo.ReLoadServerCfg();
            }
            InitAssets();
        }
    }

    /// <summary>The key release records must be signed with; null while the check is off.</summary>
    private static byte[]? RecordKey()
    {
        string key = Settings.Current.PackagePublicKey;
        return string.IsNullOrWhiteSpace(key) ? null : ManifestSignature.ParsePublicKey(key);
    }

    /// <summary>
    /// The signed form: the record and its signature both come into memory, and the file at
    /// <paramref name="path"/> (with the signature beside it) changes only when the signature is the
    /// key owner's, for the record's res_code, and not older than the record taken last.
    /// </summary>
    private static IEnumerator DownloadSignedVersionRecord(string url, string path, byte[] key, Action<WebRequest, string?> done)
    {
        using WebRequest signature = Uncached(url + ".sig", new DownloadHandlerBuffer { maxBytes = 4096 });
        yield return signature.SendWebRequest();
        using WebRequest record = Uncached(url, new DownloadHandlerBuffer { maxBytes = VERSION_RECORD_MAX_BYTES });
        yield return record.SendWebRequest();
        if (record.result != WebRequestResult.Success || record.responseCode != 200)
        {
            done(record, null);
            yield break;
        }
        string? refusal = SignedRecordRefusal(record.downloadHandler!.data!, signature, key, path);
        if (refusal is null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path + ".sig", signature.downloadHandler!.data!);
                AtomicFile.WriteAllBytes(path, record.downloadHandler.data!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = "the version record cannot be written: " + e.Message;
            }
        }
        done(record, refusal);
    }

    private static string? SignedRecordRefusal(byte[] record, WebRequest signature, byte[] key, string path)
    {
        AppCfg cfg;
        try
        {
            cfg = AppCfg.Parse(System.Text.Encoding.UTF8.GetString(record), "The server's " + AppCfg.FILE_NAME);
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        string? text = signature.result == WebRequestResult.Success && signature.responseCode == 200 ? signature.downloadHandler!.text : null;
        string? installed = File.Exists(path + ".sig") ? File.ReadAllText(path + ".sig") : null;
        return ReleaseRecordSignature.Refusal("The server's " + AppCfg.FILE_NAME, record, text, cfg.res_code, key, installed);
    }

    private static WebRequest Uncached(string url, DownloadHandler handler)
    {
        string stamped = url + (url.Contains('?') ? "&" : "?") + "t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        var request = new WebRequest(stamped, "GET", handler) { timeout = updateTimeOut };
        request.SetRequestHeader("Cache-Control", "no-cache");
        return request;
    }

    /// <summary>
    /// The record changes in place on the gateway, so neither a CDN nor a proxy may answer from its cache:
    /// the request says no-cache and carries a time stamp. A record larger than any real one is refused
    /// without reading the rest; the file at <paramref name="path"/> changes only when the whole record came.
    /// </summary>
    private static IEnumerator DownloadVersionRecord(string url, string path, Action<WebRequest, string?> done)
    {
        using WebRequest request = Uncached(url, new DownloadHandlerFile(path) { maxBytes = VERSION_RECORD_MAX_BYTES });
        yield return request.SendWebRequest();
        done(request, null);
    }

    /// <summary>
    /// The response code, or 0 when no whole answer arrived (no connection, a body cut off, a file that
    /// could not be written), each failure followed by its error.
    /// </summary>
    private static string DownloadOutcome(WebRequest request)
    {
        long code = request.result is WebRequestResult.Success or WebRequestResult.ProtocolError ? request.responseCode : 0;
        return request.error is null ? code.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{code} ({request.error})");
    }

    private void InitAssets() => YooManager.Instance.InitAssets(success =>
    {
        if (success)
        {
            LoadLocalText();
        }
    });

    private void LoadLocalText()
    {
        LocalizationManager.Instance.SwitchLanguage(LocalizationManager.GetCurLanguage(), () =>
        {
            SetProgress(0.2f, false);
            if (GameDefine.VersionInfo.HotUpdate)
            {
                CheckUpdate();
            }
            else
            {
                UpdateProcessEnd();
            }
        }, false);
    }

    /// <summary>Compares resource codes and, when the server's is newer, asks the package what to download.</summary>
    public void CheckUpdate()
    {
        int local = GameDefine.VersionInfo.LocalCfg.res_code_int;
        int server = GameDefine.VersionInfo.ServerCfg.res_code_int;
        Log(string.Format(CultureInfo.InvariantCulture, "CheckUpdate local code->{0} server code->{1}", local, server));
        if (local >= server)
        {
            UpdateProcessEnd();
            return;
        }
        SetProgressInfo("检查资源更新");
        SetProgressFake(0.4f);
        YooManager.Instance.CheckHotUpdate((success, count, bytes) =>
        {
            if (!success)
            {
                Log("检测热更失败");
                UpdateProcessEnd();
                return;
            }
            if (count <= 0)
            {
                Log("不存在热更内容");
                UpdateProcessEnd();
                return;
            }
            float size = Math.Max(bytes / BYTES_PER_MB, 0.1f);
            Log("存在热更内容 " + size.ToString("f1", CultureInfo.CurrentCulture) + " MB");
            SetProgress(0.4f, false);
            HotUpdate();
        });
    }

    /// <summary>Downloads the changed files; a failure is tried again a few times before the game gives up.</summary>
    public void HotUpdate()
    {
        YooManager.Instance.updateWaitCallback = HotUpdateWaiting;
        YooManager.Instance.HotUpdate(success =>
        {
            StopWaitCountdown();
            if (success)
            {
                Log("资源更新成功");
                UpdateProcessEnd();
                return;
            }
            Log("资源更新失败");
            mHotUpdateFailTime++;
            if (mHotUpdateFailTime <= updatetReTime)
            {
                _ = ReCheckUpdate();
                return;
            }
            Debug.LogError(LogPrefix + "资源更新失败,尝试重新更新后依然失败..");
            Application.Quit();
        }, HotUpdateProgress);
    }

    internal void HotUpdateProgress(int totalCount, int currentCount, long totalBytes, long currentBytes)
    {
        StopWaitCountdown();
        float current = currentBytes / BYTES_PER_MB;
        float total = totalBytes / BYTES_PER_MB;
        SetProgressInfo("资源更新" + current.ToString("f1", CultureInfo.CurrentCulture) + "MB/" + total.ToString("f1", CultureInfo.CurrentCulture) + "MB");
        // A report before the total is known must not send the bar to NaN.
        float done = total > 0f ? current / total : 0f;
        SetProgress(done * 0.58f + 0.4f, false);
    }

    /// <summary>The loading view counts down the wait before a failed file's next try, instead of looking stuck.</summary>
    internal void HotUpdateWaiting(string fileName, float seconds)
    {
        Log("download of " + fileName + " waits " + seconds.ToString("f1", CultureInfo.InvariantCulture) + " s before its next try");
        StopWaitCountdown();
        m_waitCountdown = StartCoroutine(WaitCountdown(seconds));
    }

    private IEnumerator WaitCountdown(float seconds)
    {
        string format = LocalizationManager.Instance.GetValue(RETRY_WAIT_TEXT);
        if (!format.Contains("{0}", StringComparison.Ordinal))
        {
            format = "网络不稳定，{0}秒后重试";
        }
        double end = Time.realtimeSinceStartupAsDouble + seconds;
        for (double left = seconds; left > 0; left = end - Time.realtimeSinceStartupAsDouble)
        {
            SetProgressInfo(format.Replace("{0}", Math.Ceiling(left).ToString("f0", CultureInfo.CurrentCulture), StringComparison.Ordinal));
            // Until the next whole second is shown.
            yield return new WaitForSecondsRealtime((float)Math.Max(0.05, left - Math.Floor(left - 1e-6)));
        }
        m_waitCountdown = null;
    }

    private void StopWaitCountdown()
    {
        if (m_waitCountdown != null)
        {
            StopCoroutine(m_waitCountdown);
            m_waitCountdown = null;
        }
    }

    // A delayed continuation on the main thread rather than a frame routine; a failure in it is logged.
    private async Task ReCheckUpdate()
    {
        try
        {
            await new RealtimeDelay(reCheckDelayMilliseconds / 1000f);
            if (this != null)
            {
                CheckUpdate();
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void UpdateProcessEnd()
    {
        SetProgressInfo(string.Empty);
        SetProgress(1f, true);
    }

    /// <summary>Closes the loading view shortly after the scripts' first screen is ready.</summary>
    public void CloseUpdateView() => StartCoroutine(CloseUpdateViewRoutine());

    public void SetProgressInfo(string info) => updaterView?.SetTxtProgressInfo(info);

    public void SetProgressFake(float progress) => updaterView?.SetProgressFake(progress);

    /// <summary>A real advance of the bar; at the end of the update it also starts the scripts once the bar is full.</summary>
    public void SetProgress(float progress, bool isEndUpdate)
    {
        float wait = updaterView?.SetProgress(progress) ?? 0f;
        if (isEndUpdate)
        {
            StartCoroutine(FinishUpdate(wait));
        }
    }

    /// <summary>Waits until the bar shows its end, then loads every script and runs the main one.</summary>
    public IEnumerator FinishUpdate(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        XLuaManager.Instance.LoadAllLua(() => XLuaManager.Instance.LoadMain());
    }

    public void Show()
    {
    }

    public void Hide()
    {
    }

    private IEnumerator CloseUpdateViewRoutine()
    {
        yield return new WaitForSeconds(0.05f);
        if (updaterView != null)
        {
            updaterView.Close();
            updaterView = null;
            Log("loading view closed");
        }
    }

    private static void Log(string message) => Debug.Log(LogPrefix + message);
}
