/*
 * Registers a scene under a fixed name and hands the scene manager the method that fills it. Build
 * puts a table picture at the back, scatters overlapping cards under one parent object, then lays
 * a grid of texts on a canvas. A behaviour on the cards' parent shifts its children on every
 * update, so card positions keep changing while the texts stay put.
 */
using GoStop.Engine;

namespace GoStop.Desktop;

/// <summary>
/// The benchmark table, an engine scene: 60 cards from the one card sheet (moving a little each
/// frame) and 40 texts on the canvas, so a frame costs the engine step, the scene walk and the drawing.
/// </summary>
internal static class BenchScene
{
    public const string SceneName = "DesktopBench";

    public static void Register() => SceneManager.RegisterScene(SceneName, Build);

    static void Build()
    {
        var table = new GameObject("table").AddComponent<SpriteRenderer>();
        table.sprite = Resources.Load<Sprite>("Image/table");
        table.size = new Vector2(1280, 720);
        table.sortingOrder = -10;
        var faces = Resources.LoadAll<Sprite>("Image/allcard");
        // The constant seed repeats the same layout each run; an extra draw inside the loop would
        // shift every later card.
        var rnd = new Random(1);
        var cards = new GameObject("cards");
        for (int i = 0; i < 60; i++)
        {
            var card = new GameObject($"card_{i}", cards.transform);
            card.transform.position = new Vector3(rnd.Next(-580, 580), rnd.Next(-300, 300), 0);
            card.transform.rotation = Rotation.Euler(rnd.Next(-30, 30));
            var sr = card.AddComponent<SpriteRenderer>();
            // Faces repeat when there are fewer than 60; the length test avoids a modulo by zero.
            sr.sprite = faces.Length > 0 ? faces[i % faces.Length] : null;
            sr.size = new Vector2(60, 90);
            sr.sortingOrder = i;
        }
        cards.AddComponent<Wobble>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject($"text_{i}", canvas.transform);
            // Four columns, filled row by row: i = 39 is column 3, row 9, at (950, -632).
            go.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20 + i % 4 * 310, -20 - i / 4 * 68), new Vector2(300, 30));
            var t = go.AddComponent<Text>();
            t.text = i % 3 == 0 ? $"<color=#FFD54A>플레이어 {i}</color> 12만 3456냥" : $"고스톱 {i}점 · 피 {i % 10}장";
            t.fontSize = 18 + i % 3 * 4;
        }
    }

    sealed class Wobble : Behaviour
    {
        public override void Update()
        {
            int i = 0;
            foreach (Transform c in transform)
            {
                var p = c.localPosition;
                // Adds at most half a unit to the current x; i++ sets neighbours one radian apart.
                c.localPosition = new Vector3(p.x + MathF.Sin(Time.time * 2 + i++) * 0.5f, p.y, p.z);
            }
        }
    }
}
