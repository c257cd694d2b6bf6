using Tilefall.Engine.Core;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;

namespace Tilefall.Game.Tests.Support;

public static class Progress
{
    /// <summary>A progress store on a root object of its own, created as a scene load would create it.</summary>
    public static cGamePlay NewStore(this World world, List<mSkin>? skins = null, string objectName = "progress")
    {
        var holder = world.CreateObject(objectName);
        holder.SetActive(false);
        var store = holder.Add<cGamePlay>();
        store.m_lst_skin = skins ?? Skins.Named("origin", "comcom", "green", "red", "blue");
        holder.SetActive(true);
        return store;
    }
}
