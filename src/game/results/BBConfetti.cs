using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Game.Results;

/// <summary>
/// Confetti over the whole canvas: a few hundred paper pieces that fall with a flutter, turn and
/// fade out near the bottom, then start again above the top while the object is shown. Each
/// piece is a small coloured rectangle; the motion is integrated on the frame clock.
/// </summary>
public sealed class BBConfetti : ORC.ORCObject
{
    public int itsPieceCount = 300;

    /// <summary>Canvas units per second.</summary>
    public float itsMinFallSpeed = 160, itsMaxFallSpeed = 360;

    /// <summary>The lowest quarter of the canvas fades a piece out.</summary>
    public float itsFadeHeight = 270;

    public Random itsRandom = new(17);

    public static readonly Rgba[] itsColors =
    [
        new(0.95f, 0.26f, 0.21f), new(1f, 0.76f, 0.03f), new(0.3f, 0.69f, 0.31f),
        new(0.13f, 0.59f, 0.95f), new(0.61f, 0.15f, 0.69f), new(1f, 0.6f, 0f), new(1f, 1f, 1f),
    ];

    private readonly List<Piece> itsPieces = new();

    private sealed class Piece
    {
        public required Image itsImage;
        public Vector2 itsPosition;
        public float itsFallSpeed, itsSpin, itsFlutterPhase, itsFlutterWidth;
        public Rgba itsColor;
    }

    public int GetPieceCount() => itsPieces.Count;

    protected override void OnEnable()
    {
        if (itsPieces.Count == 0) Make();
        // A fresh shower each time: pieces spread over the height above the canvas, so they arrive in a stream.
        foreach (var aPiece in itsPieces) Restart(aPiece, 1080 + (float)itsRandom.NextDouble() * 1080);
    }

    protected override void Update()
    {
        float aDelta = Time.DeltaTime;
        float aTime = (float)Time.Time;
        foreach (var aPiece in itsPieces)
        {
            aPiece.itsPosition.Y -= aPiece.itsFallSpeed * aDelta;
            if (aPiece.itsPosition.Y < -40) Restart(aPiece, 1080 + 40 + (float)itsRandom.NextDouble() * 200);
            Place(aPiece, aTime, aDelta);
        }
    }

    private void Make()
    {
        for (int i = 0; i < itsPieceCount; i++)
        {
            var aImage = UiFactory.Image(GameObject, "Piece " + i, Rgba.White, 2);
            aImage.RaycastTarget = false;
            aImage.Rect.AnchorMin = Vector2.Zero;
            aImage.Rect.AnchorMax = Vector2.Zero;
            float aSize = 14 + (float)itsRandom.NextDouble() * 14;
            aImage.Rect.SizeDelta = new Vector2(aSize, aSize * 0.55f);
            itsPieces.Add(new Piece { itsImage = aImage });
        }
    }

    private void Restart(Piece thePiece, float theHeight)
    {
        thePiece.itsPosition = new Vector2((float)itsRandom.NextDouble() * 1920, theHeight);
        thePiece.itsFallSpeed = itsMinFallSpeed + (float)itsRandom.NextDouble() * (itsMaxFallSpeed - itsMinFallSpeed);
        thePiece.itsSpin = ((float)itsRandom.NextDouble() * 2 - 1) * 360;
        thePiece.itsFlutterPhase = (float)itsRandom.NextDouble() * MathF.Tau;
        thePiece.itsFlutterWidth = 10 + (float)itsRandom.NextDouble() * 30;
        thePiece.itsColor = itsColors[itsRandom.Next(itsColors.Length)];
        thePiece.itsImage.Rect.Rotation = (float)itsRandom.NextDouble() * 360;
    }

    private void Place(Piece thePiece, float theTime, float theDelta)
    {
        var aRect = thePiece.itsImage.Rect;
        float aFlutter = MathF.Sin(theTime * 2.2f + thePiece.itsFlutterPhase) * thePiece.itsFlutterWidth;
        aRect.AnchoredPosition = new Vector2(thePiece.itsPosition.X + aFlutter, thePiece.itsPosition.Y);
        aRect.Rotation = (aRect.Rotation + thePiece.itsSpin * theDelta) % 360f;
        float aAlpha = Math.Clamp(thePiece.itsPosition.Y / itsFadeHeight, 0f, 1f);
        var aColor = thePiece.itsColor;
        thePiece.itsImage.Color = new Rgba(aColor.R, aColor.G, aColor.B, aAlpha);
    }

    /// <summary>Opacity of every piece, for checks of the fading.</summary>
    public IEnumerable<(Vector2 itsPosition, float itsAlpha)> GetPieces() =>
        itsPieces.Select(p => (p.itsPosition, p.itsImage.Color.A));
}
