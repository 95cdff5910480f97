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

        /// <summary>Stored play time beyond this (about 3 000 years) is read as this.</summary>
        public const double MaximumPlayTime = 1e11;

        /// <summary>The largest multisample count a stored record may ask for.</summary>
        public const int MaximumMsaa = 16;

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

        /// <summary>
        /// Puts every NaN or infinite number back to its no-input default (the play time to 0);
        /// returns the names of the members it changed, comma-separated.
        /// </summary>
        public string RepairNonFinite()
        {
            var changed = new List<string>();
            if (!double.IsFinite(totalPlayTime))
            {
                totalPlayTime = 0d;
                changed.Add(nameof(totalPlayTime));
            }

            Repair(ref pipelineDpi, nameof(pipelineDpi));
            Repair(ref prevFps, nameof(prevFps));
            Repair(ref prevPipelineDpi, nameof(prevPipelineDpi));
            Repair(ref dFpsPerReso, nameof(dFpsPerReso));
            return string.Join(", ", changed);

            void Repair(ref float value, string name)
            {
                if (!float.IsFinite(value))
                {
                    value = 0f;
                    changed.Add(name);
                }
            }
        }

        // Stored values come from outside. A null would survive into code that treats these as
        // never absent; play time is a non-negative count; multisampling has a small range.
        void IJsonOnDeserialized.OnDeserialized()
        {
            testGroupValues ??= new List<string>();
            firstOpenTime ??= "";
            userData ??= "";
            testGroupValues.RemoveAll(static value => value is null);
            RepairNonFinite();
            totalPlayTime = Math.Clamp(totalPlayTime, 0d, MaximumPlayTime);
            pipelineDpi = pipelineDpi < 0f ? 0f : pipelineDpi;
            msaa = Math.Clamp(msaa, 0, MaximumMsaa);
            prevMsaa = Math.Clamp(prevMsaa, 0, MaximumMsaa);
        }
    }
}
