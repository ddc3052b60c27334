using Engine;

namespace Game;

/// <summary>The colours of one animal: one clear main colour, a lighter belly and muzzle, a darker marking.</summary>
internal sealed class CastLook
{
    public readonly string animal;
    public readonly Color fur;
    /// <summary>Belly, muzzle, cheeks.</summary>
    public readonly Color light;
    /// <summary>Patches, mask, rings, ear tips, brows.</summary>
    public readonly Color dark;
    /// <summary>Inside of the ears.</summary>
    public readonly Color inner;
    public readonly Color nose;
    /// <summary>Paws and feet.</summary>
    public readonly Color paw;
    /// <summary>How round the body is against the common outline: the pig plump, the cat and the fox slim.</summary>
    public float bodyWidth => animal switch { "pig" => 1.13f, "racoon" => 1.07f, "leo" => 1.05f, "cat" => 0.92f, "fox" => 0.94f, _ => 1f };

    private CastLook(string animal, Color fur, Color light, Color dark, Color inner, Color nose, Color paw)
    {
        this.animal = animal;
        this.fur = fur;
        this.light = light;
        this.dark = dark;
        this.inner = inner;
        this.nose = nose;
        this.paw = paw;
    }

    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    public static readonly Color Blush = C(255, 140, 150);
    public static readonly Color MouthInside = C(128, 42, 52);
    public static readonly Color Tongue = C(242, 118, 132);
    public static readonly Color Receiver = C(228, 70, 64);

    public static CastLook For(string animal) => animal switch
    {
        "dog" => new("dog", C(214, 150, 88), C(252, 232, 200), C(128, 78, 44), C(170, 104, 62), C(70, 44, 40), C(214, 150, 88)),
        "cat" => new("cat", C(132, 160, 214), C(232, 238, 252), C(88, 108, 160), C(250, 170, 185), C(244, 128, 150), C(132, 160, 214)),
        "pig" => new("pig", C(248, 168, 186), C(255, 214, 222), C(222, 118, 146), C(232, 128, 152), C(226, 116, 142), C(230, 140, 160)),
        "racoon" => new("racoon", C(152, 156, 172), C(238, 238, 244), C(64, 58, 72), C(90, 82, 98), C(52, 46, 56), C(96, 90, 106)),
        "leo" => new("leo", C(246, 192, 76), C(255, 238, 190), C(226, 112, 38), C(236, 150, 80), C(168, 88, 66), C(246, 192, 76)),
        "fox" => new("fox", C(244, 128, 44), C(255, 250, 240), C(92, 56, 46), C(92, 56, 46), C(56, 40, 40), C(92, 56, 46)),
        _ => throw new ArgumentException($"no such animal: '{animal}'", nameof(animal)),
    };
}
