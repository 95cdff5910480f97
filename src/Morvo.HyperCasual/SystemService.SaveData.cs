using System.Text.Json.Serialization;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>
    /// The service layer's persisted record, stored as one JSON object under
    /// <see cref="SaveDataKey"/> (members named as these fields, in this order). The game's own
    /// progress record travels inside it as JSON text in <see cref="userData"/>.
    /// </summary>
    public sealed class SaveData : IJsonOnDeserialized
    {
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;
        public List<string> testGroupValues = new();
        public float pipelineDpi;
        public int msaa = 1;
        public bool shadowCascadeEnabled;
        public string firstOpenTime = "";
        public string userData = "";
        public float prevFps;
        public float prevPipelineDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;
        public float dFpsPerReso;

        /// <summary>A record with no inputs: what every member missing from a stored text reads as.</summary>
        public SaveData()
        {
        }

        /// <summary>A new record for a first start (or a reset): msaa 0 reads as 1, DPI 0 as the default.</summary>
        public SaveData(float defaultPipelineDpi, bool shadowCascadeEnabled)
        {
            pipelineDpi = defaultPipelineDpi;
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        /// <summary>
        /// Fills the defaults a stored record may lack: msaa 0 becomes 1, DPI 0 becomes
        /// <paramref name="defaultPipelineDpi"/>.
        /// </summary>
        public void ApplyStoredDefaults(float defaultPipelineDpi)
        {
            if (msaa == 0)
            {
                msaa = 1;
            }

            if (pipelineDpi == 0f)
            {
                pipelineDpi = defaultPipelineDpi;
            }
        }

        // A stored null would otherwise survive into code that treats these as never absent.
        void IJsonOnDeserialized.OnDeserialized()
        {
            testGroupValues ??= new List<string>();
            firstOpenTime ??= "";
            userData ??= "";
            testGroupValues.RemoveAll(static value => value is null);
        }
    }
}
