using Morvo.HyperCasual;
using Morvo.HyperCasual.Ads;
using Raylib_cs;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Camera = Slowblade.Engine.Rendering.Camera;
using Color = Slowblade.Engine.Mathematics.Color;

namespace Slowblade.Desktop.Tests.Services;

/// <summary>
/// The service layer's two blocking screens in the real window, over a bright backdrop: the
/// placeholder ad card once an interstitial is due, and the no-connection notice with the internet
/// gone. The pictures are kept in the temp folder (slowblade-service-shots) to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ServiceOverlayScreenshotTests
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-service-shots");

    [Theory]
    [InlineData("interstitial-card")]
    [InlineData("no-connection")]
    public void BlockingScreen_InWindow_CoversTheGameAndShowsItsParts(string screen)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, screen + ".png");
        var scene = new ServiceScene(screen == "no-connection");
        var options = new HostOptions { Frames = 200, DataDirectory = Path.Combine(folder, "data"), Screenshot = file };

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, scene));

        var image = Raylib.LoadImage(file);
        try
        {
            // The backdrop is a bright blue; the screens darken all of it.
            var corner = Raylib.GetImageColor(image, 20, image.Height - 20);
            Assert.True(corner.B < 90, $"backdrop shows through at {corner.R},{corner.G},{corner.B}");
            if (screen == "no-connection")
            {
                Assert.True(scene.Driver!.blockedAtLastFrame);
                Assert.True(Count(image, c => c.R > 200 && c.G < 120 && c.B < 120) > 600, "no red crossed circle");
            }
            else
            {
                Assert.True(scene.Driver!.blockedAtLastFrame);
                var close = Raylib.GetImageColor(image, image.Width - 80, 60);
                Assert.True(close.R > 200 && close.G > 200, $"no close button in the top-right corner ({close.R},{close.G},{close.B})");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Count(Raylib_cs.Image image, Func<Raylib_cs.Color, bool> match)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                if (match(Raylib.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    private sealed class Offline : INetworkReachability
    {
        public bool IsInternetReachable => false;
    }

    private sealed class TestKeys : Morvo.HyperCasual.Reporting.AdKeys
    {
        public override string? InterstitialAdUnitId => "local-interstitial";
    }

    private sealed class ServiceScene(bool offline) : ISceneFactory
    {
        public Driver? Driver { get; private set; }

        public void BuildScene(GameEngine engine)
        {
            var cameraObject = engine.Scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.35f, 0.6f, 0.95f);
            var host = engine.Scene.CreateObject("Services");
            var service = host.AddComponent<SystemService>();
            service.SaveStore = new MemorySaveStore();
            service.GameAssembly = typeof(TestKeys).Assembly;
            if (offline)
            {
                service.NetworkReachability = new Offline();
            }

            service.ManualStart([]);
            if (offline)
            {
                service.InitNoConnectionWindow(0.5f);
            }

            Driver = host.AddComponent<Driver>();
            Driver.service = service;
        }
    }

    /// <summary>Drives the service each frame as the scene controller does and offers an interstitial one and a half seconds in, once the ad is loaded.</summary>
    private sealed class Driver : Component, IUpdatable
    {
        public SystemService? service;

        /// <summary>An ad played or the notice was up in the last frame (the service is gone once the run ends).</summary>
        public bool blockedAtLastFrame;

        public void Update()
        {
            service!.ManualUpdate(Engine.Time.DeltaTime);
            blockedAtLastFrame = service.AdPlaying || (service.NoConnectionWindow?.Visible ?? false);
            if (Engine.Time.FrameCount == 90)
            {
                StartRoutine(service.CoTryShowInterstitial(0.5f, null));
            }
        }
    }
}
