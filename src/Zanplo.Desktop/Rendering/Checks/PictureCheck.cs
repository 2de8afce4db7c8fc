using System.Collections;
using System.Numerics;
using Raylib_cs;
using Zanplo.Engine.Pictures;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using static Zanplo.Game.Screens.Kit.ScreenKit;
using Color = Zanplo.Engine.Rendering.Color;
using Image = Zanplo.Engine.UI.Image;

namespace Zanplo.Desktop.Rendering.Checks;

/// <summary>
/// Runtime pictures for the interface check, in the card's top corners: a PNG made at start and
/// decoded on the main thread, and an animated GIF decoded on a worker and shown when it arrives;
/// and a released picture over the subtitle, which stays readable because it draws nothing.
/// </summary>
internal static class PictureCheck
{
    public static void Build(Zanplo.Engine.Runtime runtime, SceneObject canvas)
    {
        var library = PictureLibrary.Of(runtime);
        if (canvas.Find("Card") is not { } card)
            return;
        var png = Paint(Box(card, "Png", Vector2.Zero, new Vector2(40, 40), new Vector2(120, 120), Vector2.Zero), Color.White);
        png.Sprite = library.Decode(GradientPng()).Picture?.Sprite;

        var gif = Paint(Box(card, "Gif", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(120, 120), new Vector2(1, 0)), Color.White);
        gif.Owner.AddComponent<ShowWhenDecoded>(s => s.Decoding = library.DecodeAsync(Spinner()));

        // Were a released picture drawn as the white rectangle under it, the subtitle would be hidden.
        if (card.Find("Subtitle") is { } subtitle)
        {
            var gone = library.Decode(GradientPng()).Picture;
            Paint(RectTransform.AddChild(subtitle, "Released").Stretch(), Color.White).Sprite = gone?.Sprite;
            gone?.Release();
        }
    }

    private static unsafe byte[] GradientPng()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 159, 67, 255), new Raylib_cs.Color(77, 150, 255, 255));
        try
        {
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Spinner()
    {
        using var stream = typeof(PictureCheck).Assembly.GetManifestResourceStream("Check.spinner.gif")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed class ShowWhenDecoded : Component
    {
        public PictureDecoding? Decoding { get; set; }

        protected override void OnStarted() => StartRoutine(Show());

        private IEnumerator Show()
        {
            if (Decoding is null)
                yield break;
            yield return Decoding;
            if (GetComponent<Image>() is { } image)
                image.Sprite = Decoding.Result?.Picture?.Sprite;
        }
    }
}
