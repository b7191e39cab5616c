using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;
using Brimvale.Script;
using Newtonsoft.Json;

namespace Brimvale.Services;

/// <summary>
/// The one HTTP client of the host and the scripts: common headers, the data server's encrypted
/// parameter form, query and form building, and routines that run across frames on
/// <see cref="MonoUtils"/> and report through callbacks. Everything runs on the main thread.
/// </summary>
public sealed class HTTPManager : Singleton<HTTPManager>
{
    /// <summary>Headers sent by <see cref="SendHttpRequest"/> and <see cref="SendHttpRequestSync"/>; scripts may change them.</summary>
    public static readonly Dictionary<string, string> HEADERS = new()
    {
        ["User-Agent"] = "brimvale client",
        ["content-type"] = "application/x-www-form-urlencoded",
        ["Accept-Encoding"] = "gzip",
        ["requestindex"] = "0",
        ["Udid"] = "1",
        ["sig"] = "sig",
        ["Appid"] = "com.kvarn.tavo",
        ["clientv"] = "1.0.0",
        ["time-zone"] = TimeHelper.GetSysTimeZone(),
    };

    private const string RECORD_FILE = "/Data";
    private const string PACKAGE_CACHE = "PackageCache";

    /// <summary>
    /// The data server's parameter text: the pairs as {"key":"value",...,} (comma after the last
    /// pair kept), AES-encrypted with the default key, "+" sent as "%2B". Quotes, backslashes and
    /// control characters inside keys and values are escaped so that a value cannot add keys.
    /// </summary>
    public string EncodeParams(Dictionary<string, object?> _params)
    {
        ArgumentNullException.ThrowIfNull(_params);
        var json = new StringBuilder("{");
        foreach ((string key, object? value) in _params)
        {
            json.Append('"').Append(EscapeJson(key)).Append("\":\"")
                .Append(EscapeJson(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty)).Append("\",");
        }
        json.Append('}');
        return AES.Encrypt(json.ToString(), null, null, null).Replace("+", "%2B");
    }

    /// <summary>The decrypted JSON answer of a finished request as T; none when the request failed or the answer is unreadable.</summary>
    public T? DecodeResult<T>(WebRequest result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.result != WebRequestResult.Success)
        {
            Debug.LogError(result.error);
            return default;
        }
        string plain;
        try
        {
            plain = AES.Decrypt(result.downloadHandler?.text ?? string.Empty, null, null, null);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Debug.LogError($"DecodeResult failed for {result.url}: {e.Message}");
            return default;
        }
        Debug.Log("result->" + plain);
        try
        {
            return JsonConvert.DeserializeObject<T>(plain);
        }
        catch (JsonException e)
        {
            Debug.LogError($"DecodeResult failed for {result.url}: {e.Message}");
            return default;
        }
    }

    /// <summary>An unsent GET of <paramref name="_url"/> with the non-empty pairs as its query (unescaped: the values come ready, as from <see cref="EncodeParams"/>).</summary>
    public WebRequest SendGet(string _url, Dictionary<string, string>? _headers, Dictionary<string, string> _form)
    {
        ArgumentNullException.ThrowIfNull(_form);
        string query = string.Join("&", _form.Where(p => !string.IsNullOrEmpty(p.Value) && p.Value != "{}").Select(p => p.Key + "=" + p.Value));
        Debug.Log("Send Http Request Get url->" + _url + ", params->" + query);
        WebRequest request = WebRequest.Get(query.Length > 0 ? _url + "?" + query : _url);
        SetHeaders(request, _headers);
        return request;
    }

    /// <summary>An unsent POST of every pair as key=value joined by "&amp;" (unescaped); the headers decide the content type.</summary>
    public WebRequest SendPost(string _url, Dictionary<string, string>? _headers, Dictionary<string, string> _form)
    {
        ArgumentNullException.ThrowIfNull(_form);
        string body = string.Join("&", _form.Select(p => p.Key + "=" + p.Value));
        Debug.Log("Send Http Request Post url->" + _url + ", params->" + body);
        var request = new WebRequest(_url, "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(body)));
        SetHeaders(request, _headers);
        return request;
    }

    /// <summary>
    /// An unsent GET of a resource package that is stored, once whole and matching
    /// <paramref name="_crc"/> (0: no check), in the package cache under the url's last path segment
    /// and the version <paramref name="_hash"/> (32 hexadecimal digits). The caller sends it and reads
    /// the package from its <see cref="AssetBundleDownload"/>.
    /// </summary>
    public WebRequest CreateAssetBundleCache(string _url, uint _crc, string _hash)
    {
        ArgumentNullException.ThrowIfNull(_url);
        Debug.Log("Create asset bundle cache->" + _url);
        if (_hash is null || _hash.Length != 32 || !UInt128.TryParse(_hash, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out UInt128 version))
        {
            throw new ArgumentException($"The package hash '{_hash}' is not 32 hexadecimal digits.", nameof(_hash));
        }
        string name = Uri.TryCreate(_url, UriKind.Absolute, out Uri? uri) ? Uri.UnescapeDataString(uri.Segments[^1]) : string.Empty;
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"The url '{_url}' does not end in a package name.", nameof(_url));
        }
        string cacheFile = Path.Combine(Application.persistentDataPath, PACKAGE_CACHE, name, version.ToString("x32", CultureInfo.InvariantCulture));
        return new WebRequest(_url, "GET", new AssetBundleDownload(_crc, cacheFile));
    }

    /// <summary>The whole text of a local file, or of a URL (blocking until it is answered; on failure the error body or empty text).</summary>
    public string LoadStreamingTextAsset(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (!filePath.Contains("://", StringComparison.Ordinal))
        {
            return File.ReadAllText(filePath);
        }
        using WebRequest request = WebRequest.Get(filePath);
        request.SendWebRequest().WaitForCompletion();
        if (IsFailure(request))
        {
            Debug.Log(request.error);
        }
        return request.downloadHandler!.text ?? string.Empty;
    }

    /// <summary>Sends the pairs with the common headers: a GET for the method text "GET" exactly, a POST for anything else.</summary>
    public void SendHttpRequest(string _url, string _method, Dictionary<string, string> _form, HTTPResult? _cb, int timeout) =>
        Start(_SendHttpRequest(_url, _method, _form, _cb, timeout));

    /// <summary>As <see cref="SendHttpRequest"/>, blocking the calling thread until the answer (the time-out bounds it).</summary>
    public WebRequest SendHttpRequestSync(string _url, string _method, Dictionary<string, string> _form, int timeout)
    {
        WebRequest request = BuildCommon(_url, _method, _form, timeout);
        request.SendWebRequest().WaitForCompletion();
        if (IsFailure(request))
        {
            Debug.LogError(request.error);
        }
        return request;
    }

    public void Get(string _url, Dictionary<string, string>? _headers, HTTPResult? _cb) => Start(_Get(_url, _headers, _cb));

    public void Post(string _url, Dictionary<string, string>? _headers, List<IMultipartFormSection> _form, HTTPResult? _cb) =>
        Start(_Post(_url, _headers, _form, _cb));

    public void TouchFile(string _url, HTTPResult? _cb) => Start(_TouchFile(_url, _cb));

    public void DownloadFile(string _url, string _fullName, HTTPResult? _cb, HTTPProgress? _progress, int timeout) =>
        Start(_DownloadFile(_url, _fullName, _cb, _progress, timeout));

    public void UploadFile(string _url, byte[] _strBuffer, string _fileName, HTTPResult? _cb, HTTPProgress? _progress) =>
        Start(_UploadFile(_url, _strBuffer, _fileName, _cb, _progress));

    /// <summary>Downloads and opens a resource package: <paramref name="_succeed"/> with it, or <paramref name="_failed"/> with the response code and error text.</summary>
    public void GetAssetBundle(string _url, HTTPSucceed<AssetBundle>? _succeed, HTTPFailed? _failed) =>
        Start(_GetAssetBundle(_url, _succeed, _failed));

    /// <summary>Uploads the local record file (persistent data + "/Data") and hands (cmd, finished request) to the script dispatcher. Nothing happens when the file is missing.</summary>
    public void UploadLocalRrecord(string _url, string _fileName, string cmd)
    {
        string path = Application.persistentDataPath + RECORD_FILE;
        if (!File.Exists(path) || FileHelper.SafeReadAllBytes(path) is not { } record)
        {
            return;
        }
        UploadFile(_url, record, _fileName, request => XLuaManager.Instance.DispathcLuaEvent(cmd, request), null);
    }

    /// <summary>Downloads <paramref name="_url"/> into memory and, on success only, hands (cmd, finished request) to the script dispatcher.</summary>
    public void DonloadLocalRrecord(string _url, string _fileName, string cmd) =>
        Start(_DownloadFile(_url, request => XLuaManager.Instance.DispathcLuaEvent(cmd, request), null));

    public IEnumerator _SendHttpRequest(string _url, string _method, Dictionary<string, string> _form, HTTPResult? _cb, int timeout)
    {
        ArgumentNullException.ThrowIfNull(_form);
        return Routine();

        IEnumerator Routine()
        {
            WebRequest request = BuildCommon(_url, _method, _form, timeout);
            yield return request.SendWebRequest();
            if (IsFailure(request))
            {
                Debug.LogError(request.error);
            }
            _cb?.Invoke(request);
        }
    }

    public IEnumerator _Get(string _url, Dictionary<string, string>? _headers, HTTPResult? _cb)
    {
        ArgumentNullException.ThrowIfNull(_url);
        return Routine();

        IEnumerator Routine()
        {
            WebRequest request = WebRequest.Get(_url);
            SetHeaders(request, _headers);
            yield return request.SendWebRequest();
            _cb?.Invoke(request);
        }
    }

    /// <summary>The multipart POST routine; the request is disposed once the callback returns.</summary>
    public IEnumerator _Post(string _url, Dictionary<string, string>? _headers, List<IMultipartFormSection> _form, HTTPResult? _cb)
    {
        ArgumentNullException.ThrowIfNull(_url);
        ArgumentNullException.ThrowIfNull(_form);
        return Routine();

        IEnumerator Routine()
        {
            using WebRequest request = WebRequest.Post(_url, _form);
            SetHeaders(request, _headers);
            yield return request.SendWebRequest();
            _cb?.Invoke(request);
        }
    }

    public IEnumerator _TouchFile(string _url, HTTPResult? _cb)
    {
        ArgumentNullException.ThrowIfNull(_url);
        return Routine();

        IEnumerator Routine()
        {
            var request = new WebRequest(_url, "HEAD", new DownloadHandlerBuffer());
            yield return request.SendWebRequest();
            if (IsFailure(request))
            {
                Debug.Log(request.error);
            }
            _cb?.Invoke(request);
        }
    }

    /// <summary>The routine of <see cref="DownloadFile"/>: the file appears at <paramref name="_fullName"/> only when the download succeeded.</summary>
    public IEnumerator _DownloadFile(string _url, string _fullName, HTTPResult? _cb, HTTPProgress? _progress, int timeout)
    {
        ArgumentNullException.ThrowIfNull(_url);
        ArgumentException.ThrowIfNullOrEmpty(_fullName);
        return Routine();

        IEnumerator Routine()
        {
            var request = new WebRequest(_url, "GET", new DownloadHandlerFile(_fullName));
            if (timeout > 0)
            {
                request.timeout = timeout;
            }
            yield return null;

            Debug.LogFormat("Start download file _url-->{0} to file-->{1}", _url, _fullName);
            request.SendWebRequest();
            ulong total = ContentLength(request);
            while (!request.isDone)
            {
                if (total == 0)
                {
                    total = ContentLength(request);
                }
                ReportDownload(request, total, _progress);
                yield return null;
            }
            // A download that ended before the first check still reports its real length.
            if (total == 0)
            {
                total = ContentLength(request);
            }
            ReportDownload(request, total, _progress);
            _cb?.Invoke(request);
        }
    }

    /// <summary>Downloads into memory; on success reports progress once and calls back, on failure ends silently. The request is disposed at the end.</summary>
    public IEnumerator _DownloadFile(string _url, HTTPResult? _cb, HTTPProgress? _progress)
    {
        ArgumentNullException.ThrowIfNull(_url);
        return Routine();

        IEnumerator Routine()
        {
            using WebRequest request = WebRequest.Get(_url);
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                yield break;
            }
            ReportDownload(request, ContentLength(request), _progress);
            _cb?.Invoke(request);
        }
    }

    /// <summary>Uploads the bytes as the multipart file field "file"; the request is disposed once the callback returns.</summary>
    public IEnumerator _UploadFile(string _url, byte[] _strBuffer, string _fileName, HTTPResult? _cb, HTTPProgress? _progress)
    {
        ArgumentNullException.ThrowIfNull(_url);
        ArgumentNullException.ThrowIfNull(_strBuffer);
        ArgumentNullException.ThrowIfNull(_fileName);
        return Routine();

        IEnumerator Routine()
        {
            using WebRequest request = WebRequest.Post(_url, [new MultipartFormFileSection(UploadForm.FILE_FIELD, _strBuffer, _fileName, "multipart/form-data")]);
            request.SetRequestHeader("User-Agent", "Tavo client");
            request.SetRequestHeader("Charset", "utf-8");
            request.SetRequestHeader("connection", "keep-alive");
            yield return null;

            request.SendWebRequest();
            ulong total = (ulong)_strBuffer.Length;
            while (!request.isDone)
            {
                _progress?.Invoke(request.uploadProgress, request.uploadedBytes, total);
                yield return null;
            }
            if (IsFailure(request))
            {
                Debug.Log(request.error);
            }
            _cb?.Invoke(request);
        }
    }

    /// <summary>
    /// The routine of <see cref="GetAssetBundle"/>. The package is opened on the worker thread once
    /// it is whole; bytes that are not a package fail through <paramref name="_failed"/>, never as a
    /// success with no package.
    /// </summary>
    public IEnumerator _GetAssetBundle(string _url, HTTPSucceed<AssetBundle>? _succeed, HTTPFailed? _failed)
    {
        ArgumentNullException.ThrowIfNull(_url);
        // Opened without a CRC check: no checksum comes with the url, and an all-ones value would reject every package.
        var download = new AssetBundleDownload();
        return TypedDownload(_url, download, () => download.assetBundle!, _succeed, _failed);
    }

    /// <summary>Downloads and decodes a PNG texture (pixels kept readable). Nothing in the host starts it.</summary>
    public IEnumerator _GetTexture(string _url, HTTPSucceed<Texture2D>? _succeed, HTTPFailed? _failed)
    {
        ArgumentNullException.ThrowIfNull(_url);
        var download = new DownloadHandlerTexture();
        return TypedDownload(_url, download, () => download.texture!, _succeed, _failed);
    }

    /// <summary>Downloads and decodes a sound of the given encoding (WAV is read). Nothing in the host starts it.</summary>
    public IEnumerator _GetAudioClip(string _url, HTTPSucceed<AudioClip>? _succeed, HTTPFailed? _failed, AudioType _audioType)
    {
        ArgumentNullException.ThrowIfNull(_url);
        var download = new DownloadHandlerAudioClip(_url, _audioType);
        return TypedDownload(_url, download, () => download.audioClip!, _succeed, _failed);
    }

    /// <summary>A PUT of the bytes with the content type, answer body discarded. Nothing in the host starts it.</summary>
    public IEnumerator _UploadRaw(string _url, byte[] _data, HTTPResult? _cb, HTTPProgress? _progress, string? _contentType)
    {
        ArgumentNullException.ThrowIfNull(_url);
        ArgumentNullException.ThrowIfNull(_data);
        return Routine();

        IEnumerator Routine()
        {
            var request = new WebRequest(_url, "PUT", null, new UploadHandlerRaw(_data) { contentType = _contentType });
            yield return null;

            request.SendWebRequest();
            while (!request.isDone)
            {
                _progress?.Invoke(request.uploadProgress, request.uploadedBytes, (ulong)_data.Length);
                yield return null;
            }
            _cb?.Invoke(request);
        }
    }

    private static IEnumerator TypedDownload<T>(string url, DownloadHandler download, Func<T> decoded, HTTPSucceed<T>? succeed, HTTPFailed? failed)
    {
        var request = new WebRequest(url, "GET", download);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            failed?.Invoke(request.responseCode, request.error ?? string.Empty);
            yield break;
        }
        succeed?.Invoke(decoded());
    }

    private WebRequest BuildCommon(string _url, string _method, Dictionary<string, string> _form, int timeout)
    {
        WebRequest request = _method == "GET" ? SendGet(_url, HEADERS, _form) : SendPost(_url, HEADERS, _form);
        request.timeout = timeout;
        return request;
    }

    private static void Start(IEnumerator routine) => MonoUtils.Instance.StartCoroutine(routine);

    private static void SetHeaders(WebRequest request, Dictionary<string, string>? headers)
    {
        if (headers is null)
        {
            return;
        }
        foreach ((string name, string value) in headers)
        {
            request.SetRequestHeader(name, value);
        }
    }

    private static bool IsFailure(WebRequest request) =>
        request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError;

    private static ulong ContentLength(WebRequest request) =>
        ulong.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong length) ? length : 0;

    private static void ReportDownload(WebRequest request, ulong total, HTTPProgress? progress)
    {
        progress?.Invoke(request.downloadProgress, request.downloadedBytes, total);
        // Once a frame for the whole download: skip the formatting when the filter drops the line anyway.
        if (!Debug.IsLogTypeAllowed(LogType.Log))
        {
            return;
        }
        Debug.LogFormat("Download progress->{0} downloadedBytes->{1} length->{2}", request.downloadProgress, request.downloadedBytes, total);
    }

    /// <summary>
    /// Keeps the body in memory and, once it is whole, opens it as a resource package (checked
    /// against a CRC when one is given) and stores it in the package cache when a cache file is
    /// given. A body that is not a package, or fails its CRC, is a data-processing error and is not stored.
    /// </summary>
    public sealed class AssetBundleDownload(uint crc = 0, string? cacheFile = null) : DownloadHandlerBuffer
    {
        /// <summary>The opened package, or null until a successful request is done.</summary>
        public AssetBundle? assetBundle { get; private set; }

        /// <summary>Where the package is stored once verified, or null when it is not cached.</summary>
        public string? cacheFile { get; } = cacheFile;

        protected override void Complete()
        {
            base.Complete();
            byte[] bytes = data;
            AssetBundle opened = AssetBundle.LoadFromStream(new MemoryStream(bytes, writable: false), crc);
            if (cacheFile is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
                AtomicFile.Write(cacheFile, stream => stream.Write(bytes));
            }
            assetBundle = opened;
        }
    }

    private static string EscapeJson(string text)
    {
        if (!text.Any(c => c is '"' or '\\' or < ' '))
        {
            return text;
        }
        // Quoted by the serializer; the surrounding quotes are ours.
        string quoted = JsonConvert.ToString(text);
        return quoted[1..^1];
    }
}
