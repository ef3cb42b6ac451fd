/*
 * Turns a model number from 1 to 5 into the matching per-model field of the garage class. The
 * level and colour methods return the field by reference, so callers read and write the cache
 * through them. A number outside the range throws there and in BirimFiyat, but gives false or null
 * from SahipMi, Malzeme and Doku, and is ignored by SahipOl. Model numbers start at 1, so callers
 * holding selectedPanID add 1 first.
 */
using Kartal.Platform.Rendering;

namespace Kartal.Game.Garage;

// The cache's fields by model number, so the steps that work on "the model on show" need no five-way copies.
public sealed partial class GaleriEsasYonetim
{
    /// <summary>
    /// HizSeviye(2)++ raises A2HizSeviye itself. Storing the result in a plain int makes a copy,
    /// and changes to that copy do not reach the cache.
    /// </summary>
    private ref int HizSeviye(int model)
    {
        switch (model)
        {
            case 1: return ref A1HizSeviye;
            case 2: return ref A2HizSeviye;
            case 3: return ref A3HizSeviye;
            case 4: return ref A4HizSeviye;
            case 5: return ref A5HizSeviye;
            default: throw ModelDisi(model);
        }
    }

    private ref int DonusSeviye(int model)
    {
        switch (model)
        {
            case 1: return ref A1DonusSeviye;
            case 2: return ref A2DonusSeviye;
            case 3: return ref A3DonusSeviye;
            case 4: return ref A4DonusSeviye;
            case 5: return ref A5DonusSeviye;
            default: throw ModelDisi(model);
        }
    }

    private ref int FrenSeviye(int model)
    {
        switch (model)
        {
            case 1: return ref A1FrenSeviye;
            case 2: return ref A2FrenSeviye;
            case 3: return ref A3FrenSeviye;
            case 4: return ref A4FrenSeviye;
            case 5: return ref A5FrenSeviye;
            default: throw ModelDisi(model);
        }
    }

    private ref int LastikSeviye(int model)
    {
        switch (model)
        {
            case 1: return ref A1LastikSeviye;
            case 2: return ref A2LastikSeviye;
            case 3: return ref A3LastikSeviye;
            case 4: return ref A4LastikSeviye;
            case 5: return ref A5LastikSeviye;
            default: throw ModelDisi(model);
        }
    }

    /// <summary>
    /// An unknown model must throw here as in the level methods: a ref return needs a real field to
    /// point at.
    /// </summary>
    private ref int Renk(int model)
    {
        switch (model)
        {
            case 1: return ref A1Renk;
            case 2: return ref A2Renk;
            case 3: return ref A3Renk;
            case 4: return ref A4Renk;
            case 5: return ref A5Renk;
            default: throw ModelDisi(model);
        }
    }

    /// <summary>The owned flag of the cache: model 1 always, the others once a record of theirs was seen or bought.</summary>
    private bool SahipMi(int model) => model switch
    {
        1 => true,
        2 => hasA2,
        3 => hasA3,
        4 => hasA4,
        5 => hasA5,
        _ => false,
    };

    /// <summary>
    /// Model 1 has no flag to set, because SahipMi answers true for it without one.
    /// </summary>
    private void SahipOl(int model)
    {
        switch (model)
        {
            case 2: hasA2 = true; break;
            case 3: hasA3 = true; break;
            case 4: hasA4 = true; break;
            case 5: hasA5 = true; break;
        }
    }

    /// <summary>
    /// Throws instead of falling back to 0, which a caller could take for a real price.
    /// </summary>
    private int BirimFiyat(int model) => model switch
    {
        1 => A1Yukseltme,
        2 => A2Yukseltme,
        3 => A3Yukseltme,
        4 => A4Yukseltme,
        5 => A5Yukseltme,
        _ => throw ModelDisi(model),
    };

    private Material? Malzeme(int model) => model switch
    {
        1 => A1Material,
        2 => A2Material,
        3 => A3Material,
        4 => A4Material,
        5 => A5Material,
        _ => null,
    };

    /// <summary>
    /// The two numbers form one key: model 3 with colour 4 gives 34, so A34. Colours must stay
    /// within 1 to 5, since model 2 with colour 11 would also give 31, a key of model 3.
    /// </summary>
    private Texture? Doku(int model, int renk) => (model * 10 + renk) switch
    {
        11 => A11, 12 => A12, 13 => A13, 14 => A14, 15 => A15,
        21 => A21, 22 => A22, 23 => A23, 24 => A24, 25 => A25,
        31 => A31, 32 => A32, 33 => A33, 34 => A34, 35 => A35,
        41 => A41, 42 => A42, 43 => A43, 44 => A44, 45 => A45,
        51 => A51, 52 => A52, 53 => A53, 54 => A54, 55 => A55,
        _ => null,
    };

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so that it fits a switch
    /// expression's arm and ends a switch section.
    /// </summary>
    private static ArgumentOutOfRangeException ModelDisi(int model) =>
        new(nameof(model), model, "The garage has kart models 1 to 5 only.");
}
