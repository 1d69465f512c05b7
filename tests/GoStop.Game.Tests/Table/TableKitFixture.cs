using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Game.Tests.Table;

/// <summary>Stub pictures and sounds under the kit's paths, the kit's templates, and card objects built from them.</summary>
internal static class TableKitFixture
{
    public static readonly string[] VoicePaths =
    {
        "Sound/Background/nae", "Sound/Effect/one_go", "Sound/Effect/two_go", "Sound/Effect/three_go",
        "Sound/Effect/go", "Sound/Effect/only_go", "Sound/Effect/dead_go", "Sound/Effect/anyway_go",
        "Sound/Effect/good", "Sound/Effect/tasty_eat", "Sound/Effect/eat_ppuck", "Sound/Effect/sorry",
        "Sound/Effect/my_ppuck", "Sound/Effect/daldal", "Sound/Effect/aza",
        "Sound/Effect/card_to_card", "Sound/Effect/dis_cards",
    };

    /// <summary>Registers stub resources and the kit's templates in a fresh engine.</summary>
    public static void Prepare()
    {
        StubSprites.Sheet("Image/allcard", 57, 120, 180);
        StubSprites.Sprite("Image/back", 120, 180);
        StubSprites.Sprite("Image/hint", 48, 56);
        StubSprites.Sprite("Image/Sound", 32, 32);
        StubSprites.Sprite("Image/Soundm", 32, 32);
        foreach (var name in new[] { "ef_gostop", "ef_kiss", "ef_explosion", "ef_ppuk", "ef_clean", "ef_ddadak", "ef_start_ppuk" })
            StubSprites.Sprite("Image/Effects/" + name, 420, 220);
        foreach (var path in VoicePaths) StubSprites.Clip(path, 1f);
        TableKitTemplates.register();
    }

    /// <summary>A card object as the tables make it: the template plus a mover and a picture.</summary>
    public static CardPicture MakeCard(Transform? parent = null, Card? face = null)
    {
        var go = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.FLOSK)!, parent);
        go.AddComponent<MovingObject>();
        var pic = go.AddComponent<CardPicture>();
        if (face != null) pic.update_card(face, null);
        return pic;
    }

    public static CardPicture Face(byte number, PAE_TYPE type, byte position) =>
        MakeCard(face: new Card(number, type, position));
}
