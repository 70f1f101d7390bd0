using Engine;
using Engine.AR;
using Engine.Rendering;
using SkiaSharp;

namespace Com.Tarnwell.ZIRirozozu
{
    /// <summary>A soft, small copy of a camera picture for the background behind the history, made on a worker.</summary>
    public static class BlurredCapture
    {
        /// <summary>Width of the blurred copy: the blur hides detail, so a small picture looks the same when stretched.</summary>
        public const int WIDTH = 270;
        /// <summary>Blur radius (Gaussian sigma) in pixels of the small copy.</summary>
        public const float SIGMA = 6f;

        /// <summary>RGBA pixels, rows from the top.</summary>
        public sealed record Picture(int Width, int Height, byte[] Rgba);

        /// <summary>The picture shrunk to <see cref="WIDTH"/> and blurred; the frame is never written, so the worker may read it.</summary>
        public static Task<Picture> BlurAsync(CameraFrame frame) => Task.Run(() => Blur(frame));

        public static Picture Blur(CameraFrame frame)
        {
            int width = Math.Min(WIDTH, frame.Width);
            int height = Math.Max(1, (int)MathF.Round(frame.Height * (float)width / frame.Width));
            var sourceInfo = new SKImageInfo(frame.Width, frame.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var source = new SKBitmap();
            var pinned = System.Runtime.InteropServices.GCHandle.Alloc(frame.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                source.InstallPixels(sourceInfo, pinned.AddrOfPinnedObject(), sourceInfo.RowBytes);
                using var small = new SKBitmap(info);
                source.ScalePixels(small, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                using var blurred = new SKBitmap(info);
                using (var canvas = new SKCanvas(blurred))
                using (var image = SKImage.FromBitmap(small))
                using (var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(SIGMA, SIGMA, SKShaderTileMode.Clamp) })
                {
                    canvas.Clear(SKColors.Black);
                    canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, paint);
                }
                return new Picture(width, height, blurred.Bytes);
            }
            finally
            {
                pinned.Free();
            }
        }

        /// <summary>The part of a picture (UV, v up) that fills a view of the given size without stretching, as the camera background shows it.</summary>
        public static Rect FillRect(int pictureWidth, int pictureHeight, int viewWidth, int viewHeight)
        {
            if (pictureWidth <= 0 || pictureHeight <= 0 || viewWidth <= 0 || viewHeight <= 0) return new Rect(0, 0, 1, 1);
            float picture = (float)pictureWidth / pictureHeight, view = (float)viewWidth / viewHeight;
            if (picture > view)
            {
                float w = view / picture;
                return new Rect((1 - w) / 2, 0, w, 1);
            }
            float h = picture / view;
            return new Rect(0, (1 - h) / 2, 1, h);
        }
    }
}
