/*
 * Turns one animal's vector drawings into named sprites in a single pass through Draw, which fills
 * a fresh set of parts and then its mouths, prefixing every sprite name with the animal's name.
 */
using Engine;

namespace Game;

/// <summary>The rasterized parts of one animal (null sprites when no rasterizer is installed).</summary>
internal sealed class CastParts
{
    /// <summary>
    /// A null mane has two possible causes: the animal has no mane drawing, or rasterizing gave no
    /// sprite.
    /// </summary>
    public Sprite? head, mane, ear, eyeWhite, pupil, lid, lidBack, eyeShut, brow, muzzle, body, upperArm, foreArm, hand, leg, tail, receiver, puff;
    /// <summary>
    /// Indexed by the integer value of MouthShape, so the length must stay in step with that enum:
    /// a shape numbered 5 or higher would get no sprite and overrun the array.
    /// </summary>
    public readonly Sprite?[] mouths = new Sprite?[5];

    public static CastParts Draw(Animal k)
    {
        string n = k.name;
        var p = new CastParts
        {
            head = CastArt.Head(k).ToSprite(n + "-head"),
            mane = CastArt.Mane(k)?.ToSprite(n + "-mane"),
            ear = CastArt.Ear(k).ToSprite(n + "-ear"),
            eyeWhite = CastArt.EyeWhite().ToSprite(n + "-eye"),
            pupil = CastArt.EyePupil().ToSprite(n + "-pupil"),
            lid = CastArt.Lid(k, false).ToSprite(n + "-lid"),
            lidBack = CastArt.Lid(k, true).ToSprite(n + "-lid-back"),
            eyeShut = CastArt.EyeShut(k).ToSprite(n + "-eye-shut"),
            brow = CastArt.Brow(k).ToSprite(n + "-brow"),
            muzzle = CastArt.Muzzle(k).ToSprite(n + "-muzzle"),
            body = CastArt.Body(k).ToSprite(n + "-body"),
            upperArm = CastArt.UpperArm(k).ToSprite(n + "-arm"),
            foreArm = CastArt.ForeArm(k).ToSprite(n + "-forearm"),
            hand = CastArt.Hand(k).ToSprite(n + "-paw"),
            leg = CastArt.Leg(k).ToSprite(n + "-leg"),
            tail = CastArt.Tail(k).ToSprite(n + "-tail"),
            receiver = CastArt.Receiver().ToSprite(n + "-receiver"),
            puff = CastArt.Puff().ToSprite(n + "-puff"),
        };
        // The index doubles as the shape, so slot 0 holds the shape whose value is 0, and the
        // shape's own name ends the sprite name.
        for (int i = 0; i < p.mouths.Length; i++)
            p.mouths[i] = CastArt.Mouth(k, (MouthShape)i).ToSprite(n + "-mouth-" + (MouthShape)i);
        return p;
    }
}
