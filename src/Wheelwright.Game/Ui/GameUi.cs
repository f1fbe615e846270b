using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Audio;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Settings;

namespace Wheelwright.Game.Ui;

/// <summary>
/// Start-up of the interface that lives for the whole run: the UI system with its click sound, the named
/// dialogs, the mixer's volume parameters and the saved volumes, the stored graphics quality, the background
/// music, and the persistent "GlobalUi" object with the <see cref="GlobalUiManager"/>, the top bar, the coins
/// sound, the settings screen, the toast and the adverts.
/// </summary>
public static class GameUi
{
    public const string ObjectName = "GlobalUi";

    /// <summary>The game and advert unit the house adverts are shown under, on every platform.</summary>
    public const string HouseAdvertGameId = "wheelwright-house";
    public const string HouseAdvertUnitId = "house.fullscreen";

    /// <summary>
    /// Sets everything up once; later calls return the manager already installed. The quality level is applied
    /// here unless <paramref name="applyQuality"/> is false: a window that has yet to find the device's graphics
    /// tier applies it once it has.
    /// </summary>
    public static GlobalUiManager Install(GameWorld world, bool applyQuality = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (GlobalUiManager.Instance is { } existing && existing.SceneObject.World == world) return existing;

        var ui = UiSystem.For(world);
        ui.ClickSound ??= GameSounds.Click;
        GameDialogs.Register(ui.Popups);
        ShopDialogs.Register(ui.Popups);
        GiftDialogs.Register(ui.Popups);

        // The saved volumes replace these defaults on the store's first frame.
        if (!world.Audio.GetFloat(AudioSettingStore.MusicVolume, out _)) world.Audio.Expose(AudioSettingStore.MusicVolume, AudioSettingStore.DefaultMusicVolume);
        if (!world.Audio.GetFloat(AudioSettingStore.UIVolume, out _)) world.Audio.Expose(AudioSettingStore.UIVolume, AudioSettingStore.DefaultUiVolume);
        if (applyQuality) new GraphicsQualityManager().OnEnable();

        var root = new SceneObject(ObjectName);
        root.AddComponent<AudioSettingStore>();
        var manager = root.AddComponent<GlobalUiManager>();
        root.AddComponent<Economy.ShopConnector>();
        var music = new SceneObject("Music");
        music.AddComponent<MusicPlayer>();
        music.Transform.SetParent(root.Transform, false);
        manager.coinsSound = InterfaceSource(root, "CoinsSound", GameSounds.Coins);
        manager.interfaceSound = InterfaceSource(root, "InterfaceSound", GameSounds.Confirm);
        manager.settingsScreen = SettingsScreen.BuildOverlay();
        manager.settingsScreen.Transform.SetParent(root.Transform, false);
        manager.topBarPanel = TopBar.Build(manager.ShowSettings);
        manager.topBarPanel.Transform.SetParent(root.Transform, false);
        manager.toast = Toast.Build();
        manager.toast.Transform.SetParent(root.Transform, false);
        AddAdverts(root);

        world.AddToScene(root);
        root.DontDestroyOnLoad();
        return manager;
    }

    /// <summary>The house-advert service and the game's advert manager over it.</summary>
    private static void AddAdverts(SceneObject root)
    {
        var o = new SceneObject("Adverts");
        var service = o.AddComponent<AdvertService>();
        service.overlayTemplate = AdvertOverlay.CreateTemplate();
        var ads = o.AddComponent<AdsManager>();
        ads.androidGameId = HouseAdvertGameId;
        ads.iOSGameId = HouseAdvertGameId;
        ads.androidAdUnitId = HouseAdvertUnitId;
        ads.iOsAdUnitId = HouseAdvertUnitId;
        ads.service = service;
        o.Transform.SetParent(root.Transform, false);
    }

    private static AudioSource InterfaceSource(SceneObject root, string name, AudioClip clip)
    {
        var o = new SceneObject(name);
        var source = o.AddComponent<AudioSource>();
        source.MixerParameter = AudioSettingStore.UIVolume;
        source.Clip = clip;
        o.Transform.SetParent(root.Transform, false);
        return source;
    }
}
