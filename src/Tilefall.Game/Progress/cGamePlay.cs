using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Game.Characters;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Progress;

/// <summary>
/// The player's progress between matches and runs: points, unlocked skins and the chosen skin. Every value
/// lives in the key-value store; this object caches only the chosen skin and the parsed unlocked list. It
/// survives scene loads, and the newest store replaces an older one.
/// </summary>
public sealed class cGamePlay : Component
{
    public const string PointKey = "point";
    public const string SkinNameKey = "skinName";
    public const string PlayerSkinKey = "playerSkin";
    public const string SkinUnlockedKey = "skinUnlocked";

    /// <summary>What a first run unlocks, "origin" first.</summary>
    public const string DefaultUnlocked = "origin,comcom,green";

    public const string DefaultSkinName = "origin";

    /// <summary>The name the live store's object bears; an older store is known by it.</summary>
    public const string ObjectName = "GamePlay-1";

    /// <summary>Every skin the game knows, in display order; the first is the fallback.</summary>
    [Required]
    public List<mSkin> m_lst_skin = [];

    /// <summary>The running world's live store.</summary>
    public static cGamePlay? Instance
    {
        get => World.Running?.FindResource<cGamePlay>();
        internal set => GameWorlds.Running.SetResource(value);
    }

    /// <summary><paramref name="world"/>'s live store; null when none has been created.</summary>
    public static cGamePlay? In(World world) => world.FindResource<cGamePlay>();

    private string m_skin_name = "";

    // Position of the chosen skin in the unlocked list, not in m_lst_skin.
    private int m_skin_index;

    /// <summary>Names of the unlocked skins, oldest first.</summary>
    public List<string> m_lst_skin_unlock = [];

    private KeyStore Store => World.Store ?? throw new InvalidOperationException("The progress store needs World.Store; the host opens it before the first scene.");

    public int Point
    {
        get
        {
            if (!Store.HasKey(PointKey))
                Store.SetInt(PointKey, 0);
            return Store.GetInt(PointKey);
        }
        set => Store.SetInt(PointKey, value);
    }

    private string SkinUnlocked
    {
        get
        {
            if (!Store.HasKey(SkinUnlockedKey))
                Store.SetString(SkinUnlockedKey, DefaultUnlocked);
            return Store.GetString(SkinUnlockedKey);
        }
        set => Store.SetString(SkinUnlockedKey, value);
    }

    public string SkinName
    {
        get
        {
            if (!Store.HasKey(SkinNameKey))
            {
                World.Log.Write("<color=red>cGamePlay, skin name vo day</color>");
                m_skin_name = DefaultSkinName;
                Store.SetString(SkinNameKey, DefaultSkinName);
            }
            return m_skin_name;
        }
        set
        {
            m_skin_name = value;
            Store.SetString(SkinNameKey, value);
        }
    }

    public int SkinIndex
    {
        get
        {
            if (!Store.HasKey(PlayerSkinKey))
            {
                World.Log.Write("<color=red>cGamePlay.SkinIndex, vo day </color>");
                m_skin_index = 0;
                Store.SetInt(PlayerSkinKey, 0);
            }
            return m_skin_index;
        }
        set
        {
            m_skin_index = value;
            Store.SetInt(PlayerSkinKey, value);
        }
    }

    /// <summary>
    /// For the screens that read the progress from their start on (the skin picker, the shop): an authoring error
    /// when the scene creates no progress store as it loads, which would leave <see cref="Instance"/> unset.
    /// </summary>
    internal static void RequireIn(AuthoringReport report)
    {
        if (report.FindActiveFromStart<cGamePlay>() is null)
            report.Error("needs the progress store: the scene has no 'cGamePlay' on an object active from the start");
    }

    /// <summary>Runs before any component of the scene starts: takes over from an older store and loads the caches.</summary>
    protected override void OnCreated()
    {
        World.SetResource(this);
        World.KeepAcrossLoads(Object);
        ReplaceOlderStore();
        if (IsDestroyed)
            return;
        Object.Name = ObjectName;
        KeepAsideWrongTypes();
        m_skin_name = Store.GetString(SkinNameKey, "");
        m_skin_index = Store.GetInt(PlayerSkinKey, 0);
        LoadUnlocked();
    }

    private void ReplaceOlderStore()
    {
        var stores = new List<cGamePlay>();
        World.FindAll(stores);
        if (stores.Count <= 1)
            return;
        // The older store came through a scene load and already bears the name; this one does not yet.
        foreach (var store in stores)
        {
            if (store.IsDestroyed || store.Object.Name != ObjectName)
                continue;
            World.Log.Write("destroy " + store.Object.Name);
            World.DestroyNow(store.Object);
        }
    }

    private void LoadUnlocked()
    {
        bool lost = !Store.HasKey(SkinUnlockedKey);
        // One stored name is a list of one; a missing list or one with no name in it (blank, ",,,,") was lost,
        // and then the starter skins are what the player has, with the chosen skin when the game knows it: it was
        // unlocked when it was chosen, so a lost list does not take it away.
        var names = SkinUnlocked.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (lost || names.All(string.IsNullOrWhiteSpace))
        {
            names = DefaultUnlocked.Split(',');
            var chosen = Store.GetString(SkinNameKey, "");
            if (!names.Contains(chosen) && m_lst_skin.Exists(s => s.m_tex is { } tex && tex.Name == chosen))
            {
                names = [.. names, chosen];
                SkinUnlocked = string.Join(",", names);
            }
        }
        m_lst_skin_unlock = [.. names];
        if (!m_lst_skin_unlock.Contains(SkinName))
        {
            SkinIndex = 0;
            SkinName = m_lst_skin_unlock[SkinIndex];
        }
    }

    /// <summary>
    /// A progress value of the wrong type (points as text, the unlocked list as a number) would be written over by the
    /// first write of its key, and would reset its neighbours on the way (a chosen skin missing from a list that
    /// reads as empty). It is copied under a key of the store's own, the log says where, and the key is then missing.
    /// </summary>
    private void KeepAsideWrongTypes()
    {
        foreach (var (key, text) in new[] { (PointKey, false), (PlayerSkinKey, false), (SkinNameKey, true), (SkinUnlockedKey, true) })
        {
            if (!Store.HasKey(key) || (text ? Store.HoldsText(key) : Store.HoldsInt(key)))
                continue;
            if (Store.KeepAside(key) is { } aside)
            {
                Store.DeleteKey(key);
                World.Log.Warning($"Progress: the stored '{key}' is not {(text ? "text" : "a whole number")}; it is kept under '{aside}' and the game goes on as if it were missing.");
            }
        }
    }

    /// <summary>Runs when the store's object goes: a store that is gone is not the live one.</summary>
    protected override void OnDestroyed()
    {
        if (In(World) == this)
            World.SetResource<cGamePlay>(null);
    }

    /// <summary>Adds a skin to the unlocked list and stores the list; a name already there changes nothing.</summary>
    public void unlockSkin(string name)
    {
        if (m_lst_skin_unlock.Contains(name))
            return;
        m_lst_skin_unlock.Add(name);
        SkinUnlocked = string.Join(",", m_lst_skin_unlock);
    }

    /// <summary>The textures of the unlocked skins in unlock order; a name with no skin record adds nothing.</summary>
    public List<Texture> getUnlockTexture()
    {
        var textures = new List<Texture>();
        foreach (var name in m_lst_skin_unlock)
        {
            foreach (var skin in m_lst_skin)
            {
                if (skin.m_tex is { } tex && tex.Name == name)
                {
                    textures.Add(tex);
                    break;
                }
            }
        }
        return textures;
    }

    /// <summary>Runs every frame: the development keys, only when the host turned them on.</summary>
    protected override void OnFrame()
    {
        if (!GameOptions.DevKeysIn(World))
            return;
        if (World.Input.WasPressed(Key.A))
            Point = 999999;
        if (World.Input.WasPressed(Key.B))
            ClearEveryKey();
    }

    /// <summary>Deletes every stored key, the game's and the scripts' alike, leaving only "point" = 0; caches stay.</summary>
    public void ClearEveryKey() => Store.WriteBatch(static batch =>
    {
        batch.DeleteAll();
        batch.SetInt(PointKey, 0);
    });
}
