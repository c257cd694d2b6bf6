using Tilefall.Engine.Animation;
using Tilefall.Engine.Audio;
using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Storage;
using Tilefall.Game.Scripting.Conditions;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Scripting.Gallery;

/// <summary>For the gallery's gauges and lamps: a material's parameter, the int one when <see cref="whole"/>.</summary>
public sealed class MaterialParameter : Val
{
    public Material? materail;

    public string valueName = "";

    public bool whole;

    public override float getVal() => !Live.Exists(materail) ? 0f : whole ? materail.GetInt(valueName) : materail.GetFloat(valueName);
}

/// <summary>For the gallery's gauges: how far the named clip of a player is through its pass, 0 to 1; 0 while it does not play.</summary>
public sealed class ClipProgress : Val
{
    public AnimationPlayer? animation;

    public string clip = "";

    public override float getVal() =>
        Live.Exists(animation) && animation[clip] is { Enabled: true, Length: > 0f } state ? state.Position / state.Length : 0f;
}

/// <summary>For the gallery's lamps: a number kept in the player's store under <see cref="name"/> (an int when <see cref="whole"/>), 0 when absent.</summary>
public sealed class StoredNumber : Val
{
    public string name = "";

    public bool whole;

    public override float getVal()
    {
        var store = World.Store;
        return store is null ? 0f : whole ? store.GetInt(name) : store.GetFloat(name);
    }
}

/// <summary>For the gallery's lamps: holds while the global shader keyword is on.</summary>
public sealed class KeywordOn : Condiction
{
    public string keyword = "";

    public override bool IsTrue() => World.Graphics.Keywords.IsEnabled(keyword ?? "");
}

/// <summary>For the gallery's lamps: holds while the sound source plays.</summary>
public sealed class SoundPlaying : Condiction
{
    public SoundSource? music;

    public override bool IsTrue() => Live.Exists(music) && music.IsPlaying;
}
