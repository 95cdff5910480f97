using System.Collections;
using System.Globalization;
using Slowblade.Engine.Core;
using Slowblade.Engine.Routines;
using Slowblade.Engine.Templates;
using Slowblade.Game.Boss;
using Slowblade.Game.Difficulty;
using Slowblade.Game.Effects;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Progress;
using Slowblade.Game.Settings;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Flow;

public sealed partial class Main
{
    /// <summary>Real seconds the weapon reveal may run before the cycle goes on without it.</summary>
    public const float RevealTimeout = 8f;

    private readonly List<Knife> knifeSearch = new();

    /// <summary>
    /// The level cycle, once per level: load and start a level, wait for its end or a level move,
    /// record the result, present a new weapon, hide the HUDs, offer an interstitial, end. The
    /// next frame starts it again; the ended level stays on screen until then.
    /// </summary>
    public IEnumerator CoLevel()
    {
        LoadLevel();

        // The previous level's templates, clips and textures go once nothing holds them; the
        // new level already holds its own, so only what it does not use is let go.
        var release = Engine.Assets.ReleaseUnusedAssets();
        while (!release.IsCompleted)
        {
            yield return null;
        }

        while (!(level.IsAlive() && level.End) && levelMoveRequest is null)
        {
            yield return null;
        }

        if (levelMoveRequest is { } move)
        {
            // A restart (a move by 0, from the pause screen) gives up the level being played: it
            // ends as a fail so that its start event is answered like any other.
            if (move == 0 && systemService.IsAlive() && systemService.IsStarted)
            {
                systemService.OnLevelFail(true);
            }

            var index = userData!.levelIndex + move;
            if (index < 0)
            {
                var count = levelTable?.LevelCount ?? 0;
                index = count > 0 ? count - 1 : 0;
            }

            userData.levelIndex = index;
            levelMoveRequest = null;
            SaveUserData();
            clearTimeCarry = 0f;
            coLevelRunning = false;
            yield break;
        }

        var ads = GameSettings.AdsSettingsOrDefault(gameSettings);
        var skipInterstitial = userData!.levelIndex < ads.SkipInitialLevels;
        float intervalInterstitial;
        if (level!.Cleared)
        {
            intervalInterstitial = ads.IntervalCleared;
            levelComplete?.Show();
            var revealWeapon = -1;
            DifficultyAdjuster.Instance?.OnLevelClear();
            UnlockOnWaveClear(ref revealWeapon);
            if (systemService.IsAlive())
            {
                systemService.SnapshotLevelFrameStats();
            }

            yield return new WaitForSeconds(3f);
            if (revealWeapon >= 0)
            {
                yield return CoPresentWeapon(revealWeapon);
            }

            if (Player.GlobalWeaponDistMode == 3 && revealWeapon >= 0)
            {
                userData.equippedWeapon = revealWeapon;
                Player.GlobalEquippedWeapon = revealWeapon;
                LevelPlayer?.EquipWeapon(revealWeapon);
            }

            if (systemService.IsAlive() && systemService.IsStarted)
            {
                systemService.OnLevelEnd(null, true, clearTimeCarry);
            }

            clearTimeCarry = 0f;
            userData.levelIndex += 1;
            SaveUserData();
        }
        else
        {
            intervalInterstitial = ads.IntervalFailed;

            // A defeat before the player ever touched the screen is not an attempt: it carries no
            // time and eases nothing. It still closes the level's start event, so that every
            // level_start is answered by exactly one level_end or mv_level_fail.
            if (level.AnyInputReceived)
            {
                if (systemService.IsAlive() && systemService.IsStarted)
                {
                    clearTimeCarry += systemService.LevelTime;
                }

                DifficultyAdjuster.Instance?.OnLevelFail();
            }

            if (systemService.IsAlive() && systemService.IsStarted)
            {
                systemService.OnLevelFail(true);
            }
        }

        if (weaponSelectHud is not null)
        {
            weaponSelectHud.hudShown = false;
        }

        if (levelDisplayHud is not null)
        {
            levelDisplayHud.hudShown = false;
            yield return new WaitForSecondsRealtime(0.35f);
        }

        if (!skipInterstitial && systemService.IsAlive() && systemService.IsStarted)
        {
            yield return systemService.CoTryShowInterstitial(intervalInterstitial, null);
        }

        coLevelRunning = false;
    }

    /// <summary>Replaces the current level with the one at the saved index and starts it.</summary>
    public void LoadLevel()
    {
        levelComplete?.Hide();
        weaponPanelOpenSent = false;
        weaponUseSent = false;
        weaponUiShownSent = false;
        weaponReveal?.HideOverlay();
        if (weaponSelectFrozen)
        {
            weaponSelectFrozen = false;
            TimeController.SetPaused(false);
            SetWeaponSelectGrayscale(false);
        }

        if (level.IsAlive())
        {
            BloodParticle.ReleaseAllActive();
            DestroyStrayKnives(level);

            // Deactivated first so the search for a hand-placed level below cannot find it again
            // before the engine removes it at the end of the frame.
            level.GameObject.SetActive(false);
            GameObject.Destroy(level.GameObject);
            level = null;
        }

        userData ??= new UserData();
        var levelIndex = userData.levelIndex;
        var placed = GetComponentInChildren<Level>();
        if (placed is not null)
        {
            Engine.Log.Warning("シーンに配置されたレベルを使います。Resourcesからロードしません。", this);
            level = placed;
        }
        else
        {
            var template = LoadLevelTemplate(levelIndex);
            if (template is not null)
            {
                var instance = Engine.Scene.Instantiate(template, Transform);
                level = instance.GetComponent<Level>();
                if (level is null)
                {
                    Engine.Log.Error("Main: the level template " + template.Name + " has no Level on its root.", this);
                    GameObject.Destroy(instance);
                }
            }
        }

        if (level is null)
        {
            return;
        }

        LevelLoadCount++;
        var resolved = LevelLoopResolver.Resolve(levelIndex);
        if (level.GetComponent<LevelMeta>() is { } meta)
        {
            meta.worldId = resolved.colorIndex;
            meta.gridColor = LevelLoopResolver.GetColor(resolved.colorIndex);
        }

        level.ManualStart(this);
        BloodParticle.Prewarm();
        DifficultyAdjuster.Instance?.OnLevelStart(levelIndex);
        if (systemService.IsAlive() && systemService.IsStarted)
        {
            systemService.OnLevelStart(null, true, false, false);
        }

        // Started even without a banner: an unstarted controller would leave every wave enemy on
        // the field at once and the level could never clear.
        if (level.WaveController.IsAlive())
        {
            level.WaveController.ManualStart(waveStageHud);
        }

        if (levelIndex == 0 && level.Player is { } player)
        {
            // The first level is the tutorial: it starts in slow motion until the first release.
            TimeController.SetSlow(player.SlowScale);
        }

        tutorialHud?.SetActiveForLevel(levelIndex == 0);
        levelDisplayHud?.SetLevelIndex(levelIndex);
        RefreshWeaponHud();
    }

    private Player? LevelPlayer => level.IsAlive() ? level.Player : null;

    private Template? LoadLevelTemplate(int levelIndex)
    {
        if (BossManager.Instance is { } boss)
        {
            var actualLv = LevelLoopResolver.Resolve(levelIndex).actualLv;
            if (boss.ShouldReplaceWithWave(actualLv))
            {
                var name = boss.GetWaveLevelName(actualLv);
                var path = LevelTable.LevelPathPrefix + name;
                if (Engine.Assets.TryLoad<Template>(path, out var wave) && wave is not null)
                {
                    return wave;
                }

                Engine.Log.Warning("[WaveStage] " + name + " was not found; playing the table's level.", this);
            }
        }

        return levelTable?.LoadLevelPrefab<Template>(levelIndex);
    }

    private void DestroyStrayKnives(Level current)
    {
        Engine.Scene.FindObjectsOfType(knifeSearch, includeInactive: true);
        var root = current.Transform;
        for (var i = 0; i < knifeSearch.Count; i++)
        {
            var knife = knifeSearch[i];
            if (knife.IsAlive() && !knife.Transform.IsChildOf(root))
            {
                GameObject.Destroy(knife.GameObject);
            }
        }

        knifeSearch.Clear();
    }

    private void UnlockOnWaveClear(ref int revealWeapon)
    {
        if (Player.GlobalWeaponDistMode <= 0 || !level.IsAlive() || !level.WaveController.IsAlive())
        {
            return;
        }

        var data = userData!;
        if (data.lastWaveClearLevelIndex == data.levelIndex)
        {
            return;
        }

        data.lastWaveClearLevelIndex = data.levelIndex;
        if (!WeaponUnlockManager.TryUnlockNext(data, out var newWeapon))
        {
            return;
        }

        Player.GlobalUnlockedMask = data.unlockedWeapons;
        revealWeapon = newWeapon;
        SendWeaponEvent("mv_weapon_unlock", newWeapon);
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=lime>[WeaponDist] WAVE clear → unlock slot {0} (owned→{1}, mask={2}, mode={3})</color>", newWeapon, data.wavesCleared, data.unlockedWeapons, Player.GlobalWeaponDistMode), this);
    }

    private IEnumerator CoPresentWeapon(int revealWeapon)
    {
        if (Player.GlobalWeaponDistMode == 1)
        {
            yield return CoSimpleWeaponGet(revealWeapon);
            yield break;
        }

        var player = LevelPlayer;
        if (!weaponReveal.IsAlive() || revealEnemyPrefab is null || player is null)
        {
            yield break;
        }

        levelComplete?.Hide();
        weaponReveal.Show(revealWeapon, player.GetWeaponDisplayPrefab(revealWeapon), revealEnemyPrefab);
        var revealStart = Engine.Time.RealTimeSinceStartup;
        while (weaponReveal.IsAlive() && weaponReveal.IsPlaying && Engine.Time.RealTimeSinceStartup - revealStart <= RevealTimeout)
        {
            yield return null;
        }

        TimeController.SetNormal();
    }
}
