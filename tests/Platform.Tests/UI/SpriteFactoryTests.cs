/*
 * Builds the sprite library anew in each test and inspects raw pixels: the buffer must match the
 * sprite's dimensions, something must be nearly opaque, and dashes and circle must be transparent
 * where expected.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class SpriteFactoryTests
{
    [Fact]
    public void EverySpriteHasItsPixelsAndSomethingDrawn()
    {
        var library = SpriteFactory.CreateLibrary();
        string[] names =
        [
            SpriteFactory.Pistol, SpriteFactory.Rifle, SpriteFactory.Shotgun, SpriteFactory.Laser, SpriteFactory.GrenadeLauncher,
            SpriteFactory.Sword, SpriteFactory.Lock, SpriteFactory.BarBackground, SpriteFactory.BarFill, SpriteFactory.Circle,
            SpriteFactory.Ring, SpriteFactory.Particle, SpriteFactory.Shadow, SpriteFactory.Splat, SpriteFactory.Dashes, SpriteFactory.Stripes,
        ];
        // Ties the list above to the library: a sprite added there fails here until its name is
        // listed too.
        Assert.Equal(names.Length, library.Sprites.Count);
        foreach (var name in names)
        {
            var s = library.Find(name);
            Assert.NotNull(s);
            Assert.Equal(s!.Width * s.Height, s.Pixels.Length);
            Assert.Contains(s.Pixels, p => p.A > 0.9f);
        }
    }

    [Fact]
    public void IconsDifferAndDashesLeaveGaps()
    {
        var library = SpriteFactory.CreateLibrary();
        // Contents are compared, so two separate arrays holding equal pixels would fail.
        Assert.NotEqual(library.Find(SpriteFactory.Pistol)!.Pixels, library.Find(SpriteFactory.Rifle)!.Pixels);
        var dashes = library.Find(SpriteFactory.Dashes)!;
        Assert.Contains(dashes.Pixels, p => p.A == 0f);
        var circle = library.Find(SpriteFactory.Circle)!;
        Assert.Equal(0f, circle.Pixels[0].A);
        // Pixels run row by row, so the middle of a 64 by 64 sprite would be index 32 * 64 + 32 =
        // 2080.
        Assert.Equal(1f, circle.Pixels[circle.Height / 2 * circle.Width + circle.Width / 2].A);
    }
}
