using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// What the simulated SDK remembers between runs, in "SdkSimulator/state.json" under the
/// persistent-data folder: the consent, the real-name verification (the age only), the device id,
/// the mailbox, the orders and the cloud save. Every change is written at once, atomically; a
/// broken file is set aside as "state.json.broken" and the simulator starts afresh; a file that
/// cannot be written leaves the state in memory, with a warning.
/// </summary>
internal sealed class SimulatorState
{
    public const string FOLDER = "SdkSimulator";
    public const string FILE_NAME = "state.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = SimulatorJson.Options.Encoder,
        TypeInfoResolver = SimulatorJsonContext.Default,
    };

    private readonly object m_lock = new();
    private readonly Data m_data;

    private SimulatorState(string path, Data data)
    {
        this.path = path;
        m_data = data;
    }

    public string path { get; }

    public static SimulatorState Load(string persistentDataPath)
    {
        string path = Path.Combine(persistentDataPath, FOLDER, FILE_NAME);
        Data? data = null;
        if (File.Exists(path))
        {
            try
            {
                data = JsonSerializer.Deserialize(File.ReadAllText(path), SimulatorJson.TypeInfo<Data>(s_json));
            }
            catch (JsonException e)
            {
                string broken = path + ".broken";
                File.Move(path, broken, overwrite: true);
                SimulatorLog.Warning($"the stored state {path} is broken ({e.Message}); it was moved to {broken} and the simulator starts afresh");
            }
        }
        return new SimulatorState(path, data ?? new Data());
    }

    /// <summary>Reads the state under its lock.</summary>
    public T Read<T>(Func<Data, T> read)
    {
        lock (m_lock)
        {
            return read(m_data);
        }
    }

    /// <summary>Changes the state under its lock and writes it.</summary>
    public T Change<T>(Func<Data, T> change)
    {
        lock (m_lock)
        {
            T result = change(m_data);
            Save();
            return result;
        }
    }

    public void Change(Action<Data> change) => Change(d =>
    {
        change(d);
        return true;
    });

    // A state that cannot be written stays in memory: the SDK call itself must not fail for it.
    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(m_data, SimulatorJson.TypeInfo<Data>(s_json)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SimulatorLog.Warning($"the state could not be written to {path}: {e.Message}");
        }
    }

    internal sealed class Data
    {
        /// <summary>None until the player answered the consent once.</summary>
        public bool? consentGiven { get; set; }

        /// <summary>The verified player's age; no name or id-card number is ever kept.</summary>
        public int? realNameAge { get; set; }

        public string? deviceId { get; set; }

        public List<MailRecord> mails { get; set; } = new();

        /// <summary>The scenario's mail list the mailbox was last filled from, to notice when it changes.</summary>
        public string? mailSeed { get; set; }

        public List<OrderRecord> orders { get; set; } = new();

        public string? orderSeed { get; set; }

        public int nextOrder { get; set; } = 1;

        public CloudSave? cloudSave { get; set; }
    }

    internal sealed class CloudSave
    {
        public string data { get; set; } = string.Empty;

        public long uploadTime { get; set; }

        public int version { get; set; }
    }
}
