using System.Text.Json.Serialization;

namespace Slowblade.Game.Settings;

/// <summary>The settings asset named by the level table ("GameSettings/" + name). The game reads only <see cref="adsSettings"/>.</summary>
public sealed class GameSettings : IJsonOnDeserialized
{
    public AdsSettings adsSettings = new();

    /// <summary>
    /// The cadence of <paramref name="settings"/>, or the defaults (0, 30, 60) when the asset is
    /// missing: a lost settings file must not stop the level cycle.
    /// </summary>
    public static AdsSettings AdsSettingsOrDefault(GameSettings? settings) => settings?.adsSettings ?? new AdsSettings();

    void IJsonOnDeserialized.OnDeserialized() => adsSettings ??= new AdsSettings();
}
