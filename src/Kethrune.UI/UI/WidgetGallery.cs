/*
 * Builds a demo stage in code: two scroll panels fed with numbered cards, two text fields and two
 * particle emitters. Build lays out the tree first and then hands each panel a CardSource. The
 * source makes a card's parts once in CreateRow and fills in size, colour and text for an index in
 * BindRow, so one source class serves both the wide list cards and the tall grid cards.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The engine's widgets side by side: a scroll panel of 300 cards, a grid, text fields and particle effects.</summary>
public static class WidgetGallery
{
    public const string Name = "Widgets";
    public const int Cards = 300;

    private sealed class CardSource(int count, string prefix) : IScrollItemSource
    {
        /// <summary>
        /// The texts are made once, "Hero 0" to "Hero 299" for the list, so binding a card while
        /// scrolling builds no new string.
        /// </summary>
        private readonly string[] _labels = Enumerable.Range(0, count).Select(i => prefix + " " + i).ToArray();
        public int Count => _labels.Length;

        public GameObject CreateRow(GameObject parent)
        {
            // Only the structure is made here; sizes wait for BindRow, which knows the cell.
            // BindRow finds the children by position, so Face must stay first and Name second. The
            // smaller z of each puts it in front of the backing.
            var row = parent.AddChild("Card");
            var back = row.AddComponent<SolidRect>();
            back.Color = Color.FromBytes(0x3A, 0x40, 0x58);
            var face = row.AddChild("Face").AddComponent<SolidRect>();
            face.transform.LocalPosition = new Vector3(0, 0, -1);
            var label = row.AddChild("Name").AddComponent<TextMesh>();
            label.Size = 20;
            label.transform.LocalPosition = new Vector3(0, 0, -2);
            return row;
        }

        public void BindRow(GameObject row, int index)
        {
            var back = row.GetComponent<SolidRect>()!;
            var face = row.Children[0].GetComponent<SolidRect>()!;
            // The cell size is read from the panel two levels above the card, so a card can be
            // bound only while it hangs under a container that is itself a child of the
            // ScrollPanel.
            var cell = row.Parent!.Parent!.GetComponent<ScrollPanel>()!.CellSize;
            back.Width = cell.X;
            back.Height = cell.Y;
            face.Width = face.Height = MathF.Min(cell.X, cell.Y) * 0.45f;
            // A wide cell puts the face at its left, a tall one puts it above the label. The 340
            // by 90 list cell gives a face of 40.5 at x = -170 + 20.25 + 10 = -139.75; the 118 by
            // 160 grid cell gives 53.1 at (0, 12), with the label at y = -64.
            face.transform.LocalPosition = new Vector3(cell.X > cell.Y ? -cell.X / 2 + face.Width / 2 + 10 : 0, cell.X > cell.Y ? 0 : 12, -1);
            face.Color = Hue(index);
            var label = row.Children[1].GetComponent<TextMesh>()!;
            label.Text = _labels[index];
            label.transform.LocalPosition = new Vector3(cell.X > cell.Y ? 20 : 0, cell.X > cell.Y ? 0 : -cell.Y / 2 + 16, -2);
        }

        private static Color Hue(int i)
        {
            // Steps 0.137 of the colour wheel per index and scales the wrapped remainder to six
            // sectors, so neighbouring cards differ clearly. Index 0 gives h = 0, a red; index 1
            // gives h = 0.822 with x = 0.822, a yellow.
            float h = i * 0.137f % 1f * 6;
            float x = 1 - MathF.Abs(h % 2 - 1);
            var (r, g, b) = (int)h switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
            // Lifts the channels from 0..1 into 0.3..0.9, so no card is fully dark or glaring:
            // index 0 becomes (0.9, 0.3, 0.3).
            return new Color(0.3f + 0.6f * r, 0.3f + 0.6f * g, 0.3f + 0.6f * b);
        }
    }

    public static GameObject Build(GameObject stage)
    {
        var root = TemplateBuilder.Build(Name, stage, t => t
            .Rect(1280, 800)
            .Child("List", l => l.Rect(360, 640).Anchor(ScreenAnchorPoint.TopLeft, left: 40, top: 100)
                .With<SolidRect>(r => { r.Width = 360; r.Height = 640; r.Color = Color.FromBytes(0x14, 0x17, 0x22); })
                .With<ScrollPanel>(p =>
                {
                    p.CellSize = new Vector2(340, 90);
                    p.Spacing = new Vector2(0, 10);
                }))
            .Child("Grid", g => g.Rect(430, 400).Anchor(ScreenAnchorPoint.TopCenter, top: 100)
                .With<SolidRect>(r => { r.Width = 430; r.Height = 400; r.Color = Color.FromBytes(0x14, 0x17, 0x22); })
                .With<ScrollPanel>(p =>
                {
                    p.Axis = ScrollAxis.Horizontal;
                    p.CrossCount = 2;
                    // Two cells of 160 and the gap of 30 take 350 of the plate's 400 height.
                    p.CellSize = new Vector2(118, 160);
                    p.Spacing = new Vector2(30, 30);
                }))
            .Child("Title", x => x.Anchor(ScreenAnchorPoint.TopCenter, top: 40).With<TextMesh>(m => { m.Text = "Widgets"; m.Size = 36; }))
            .Child("Name", f => f.Rect(380, 52).Anchor(ScreenAnchorPoint.TopRight, right: 40, top: 120)
                .With<SolidRect>(r => { r.Width = 380; r.Height = 52; r.Color = Color.FromBytes(0x26, 0x2B, 0x3C); })
                .With<BoxCollider2D>(b => b.Size = new Vector2(380, 52))
                .With<TextField>(x => { x.Placeholder = "Guild name"; x.MaxLength = 24; }))
            .Child("Password", f => f.Rect(380, 52).Anchor(ScreenAnchorPoint.TopRight, right: 40, top: 200)
                .With<SolidRect>(r => { r.Width = 380; r.Height = 52; r.Color = Color.FromBytes(0x26, 0x2B, 0x3C); })
                .With<BoxCollider2D>(b => b.Size = new Vector2(380, 52))
                .With<TextField>(x => { x.Password = true; x.Text = "hunter22"; }))
            .Child("Sparks", s => s.Anchor(ScreenAnchorPoint.BottomRight, right: 230, bottom: 180).With<ParticleEmitter>(e =>
            {
                e.Rate = 80;
                e.LifetimeMin = 0.6f;
                e.LifetimeMax = 1.4f;
                e.SpeedMin = 60;
                e.SpeedMax = 180;
                e.Spread = 50;
                e.Gravity = new Vector2(0, -120);
                e.StartSizeMin = 6;
                e.StartSizeMax = 12;
                e.EndSizeScale = 0.2f;
                e.StartColor = new Color(1, 0.85f, 0.3f);
                e.EndColor = new Color(1, 0.2f, 0.1f, 0);
                // The seed comes before the simulated time, so the run-in draws from a fixed
                // sequence. 1.5 seconds outlasts the longest life of 1.4, so the stream is already
                // full when first seen.
                e.Seed(3);
                e.Simulate(1.5f);
            }))
            .Child("Burst", s => s.Anchor(ScreenAnchorPoint.BottomCenter, bottom: 160).With<ParticleEmitter>(e =>
            {
                e.Rate = 0;
                e.Bursts.Add(new ParticleBurst(0, 60));
                e.Duration = 1.2f;
                e.LifetimeMin = e.LifetimeMax = 1;
                e.SpeedMin = 40;
                e.SpeedMax = 140;
                e.StartColor = new Color(0.4f, 0.8f, 1);
                e.EndColor = new Color(0.4f, 0.8f, 1, 0);
                e.Seed(5);
                // Particles here live exactly 1 second, so 0.4 seconds in shows the burst still
                // spreading.
                e.Simulate(0.4f);
            })));
        // The sources go in once the tree is built, when the panels' cell sizes that BindRow reads
        // are already set.
        root.Find("List")!.GetComponent<ScrollPanel>()!.Source = new CardSource(Cards, "Hero");
        root.Find("Grid")!.GetComponent<ScrollPanel>()!.Source = new CardSource(40, "Card");
        return root;
    }
}
