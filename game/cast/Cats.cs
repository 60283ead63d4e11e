/*
 * Holds the colours and markings that the quadruped builder paints its cats with, chosen by coat
 * or fixed for the cloud-cat. CharacterBuilder passes the look to Quadruped.Build.
 */
using Engine;
using Engine.Characters;

namespace Mirelo.Cast;

/// <summary>Coat patterns of the island cats.</summary>
public enum CatCoat { Ginger, Grey, White, Black, Calico, Cream, Tabby }

/// <summary>The looks of the island cats and of the cloud-cat Mirelo.</summary>
public static class CatLooks
{
    /// <summary>
    /// Ginger has no arm of its own: it takes the default one, as does a cast value outside the
    /// enum, so nothing throws. Properties an arm leaves out keep CatLook's own defaults.
    /// </summary>
    public static CatLook Of(CatCoat coat) => coat switch
    {
        CatCoat.Grey => new CatLook { main = Kit.C("#B9BDCC"), belly = Kit.C("#EFF1F7"), accent = Kit.C("#9DA2B6"), stripes = true },
        CatCoat.White => new CatLook { main = Kit.C("#FBF8F3"), belly = Kit.C("#FFFFFF"), accent = Kit.C("#F4DCE3"), eyes = Kit.C("#5C7FB8") },
        CatCoat.Black => new CatLook { main = Kit.C("#4E485C"), belly = Kit.C("#6D667C"), accent = Kit.C("#3E3849"), eyes = Kit.C("#E8DA6A"), inner = Kit.C("#C98FA6"), socks = false },
        CatCoat.Calico => new CatLook { main = Kit.C("#FBF6EE"), belly = Kit.C("#FFFFFF"), accent = Kit.C("#F2A766"), patches = true },
        CatCoat.Cream => new CatLook { main = Kit.C("#F6E3C4"), belly = Kit.C("#FFF7EA"), accent = Kit.C("#E9CFA6") },
        CatCoat.Tabby => new CatLook { main = Kit.C("#C9A27E"), belly = Kit.C("#F4E6D2"), accent = Kit.C("#9E7A58"), stripes = true },
        _ => new CatLook { main = Kit.C("#F4B27A"), belly = Kit.C("#FFF1DE"), accent = Kit.C("#E3935A"), stripes = true },
    };

    /// <summary>
    /// Each read makes a new look. Eyes, inner ear and nose repeat the colour codes in
    /// Npcs.MireloSmall, so change both together to keep giant and small Mirelo alike.
    /// </summary>
    public static CatLook CloudCat => new()
    {
        main = Palette.Cloud, belly = Kit.C("#F7F5FF"), accent = Palette.CloudShade, eyes = Kit.C("#6E7FC8"), inner = Kit.C("#F9C6D2"), nose = Kit.C("#F7A9B8"), socks = false,
    };
}
