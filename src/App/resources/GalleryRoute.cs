/*
 * Holds the script that drives the toolkit gallery, section by section, and takes a named
 * screenshot at the moments worth comparing. As a plain constant it does nothing until a player
 * reads it. It begins on the buttons section without opening it, reaches the next six by tapping
 * the tab row at y 116, and goes on to the dialogs and the AR section with the header's arrow. The
 * steps build on one another: a panel left open, a window moved or a section skipped changes what
 * the following taps meet.
 */
namespace Com.Tarnwell.Quillon.Resources
{
    /// <summary>
    /// The route `./run --gallery --demo` plays through every section of the toolkit gallery, using each
    /// widget (window pixels, origin top-left, 540x960: half the 1080x1920 reference).
    /// </summary>
    public static class GalleryRoute
    {
        /// <summary>
        /// The tabs lie 52 or 53 pixels apart, from x 87 to 349, so another tab shifts these
        /// points. Short pauses such as 0.05, 0.15 and 0.17 catch an animation halfway; lengthening
        /// them would show its end instead. The last three poses agree with each other: a poster 3
        /// m from x 0.02 hangs at x -2.98, z -0.8, so x -1.48 is 1.5 m away. The slanted pose is
        /// 1.23 off in x and 0.86 in z, again 1.5 m, at atan(0.86 / 1.23) = 35 degrees, hence the
        /// turn from -90 to -125.
        /// </summary>
        public const string Text = """
            # buttons: a press caught mid-spring, a switch, a colour from the list, a number choice
            wait 1.5
            tap 139 268
            wait 0.05
            shot gallery-buttons-press
            wait 0.5
            tap 462 488
            wait 0.3
            tap 72 692
            wait 0.4
            shot gallery-buttons-colour-list
            tap 252 692
            wait 0.3
            tap 440 858
            wait 0.5
            shot gallery-buttons
            # panels: the fade panel mid-fade, then hidden; the slide panel out and back; movers; stack; drawer
            tap 87 116
            wait 0.6
            tap 157 325
            wait 0.17
            shot gallery-panels-fading
            tap 383 325
            wait 0.5
            tap 383 325
            wait 0.17
            shot gallery-panels-sliding-in
            tap 345 486
            wait 0.4
            tap 411 652
            wait 0.4
            tap 411 652
            wait 0.4
            tap 411 652
            wait 0.4
            tap 462 887
            wait 0.6
            shot gallery-panels
            # windows: drag the window by its title bar, drag a chip, expand the list
            tap 139 116
            wait 0.6
            drag 180 378 140 350 0.5
            drag 410 270 480 580 0.5
            tap 270 702
            wait 0.15
            shot gallery-windows-expanding
            wait 1
            shot gallery-windows
            # close the window with its button: the quiet line shows; then open it again
            tap 400 356
            wait 0.5
            shot gallery-windows-closed
            tap 115 270
            wait 0.5
            # scroll: scroll the nested list, then swipe the pager on to the next page
            tap 191 116
            wait 0.6
            drag 270 820 270 420 0.4
            wait 0.6
            shot gallery-scroll-list
            drag 470 600 90 600 0.3
            wait 0.8
            shot gallery-scroll-page-2
            # cards: swipe the carousel and let it snap
            tap 244 116
            wait 0.6
            drag 420 520 180 520 0.4
            wait 1.5
            shot gallery-cards
            # images fitted to their frames
            tap 296 116
            wait 1
            shot gallery-images
            # layout: simulate the system bar, swing the ring one step
            tap 349 116
            wait 0.6
            tap 462 307
            wait 0.5
            tap 270 836
            wait 0.7
            shot gallery-layout
            # dialogs and loading, reached with the header's next arrow
            tap 487 42
            wait 0.6
            shot gallery-loading
            # the loading screen over the gallery, the full-screen list, the ask dialogue
            tap 154 262
            wait 0.5
            shot gallery-loading-screen
            wait 2.5
            tap 270 451
            wait 0.8
            shot gallery-dropdown
            tap 270 393
            wait 0.8
            tap 386 262
            wait 0.8
            shot gallery-ask
            tap 171 566
            wait 0.6
            # AR, reached with the next arrow: the simulated device in the exhibition room from three
            # places, the feature points growing as it turns, the floor found
            tap 487 42
            wait 1.0
            device goto 0 1.4 -1.5 0 0 0
            wait 0.3
            shot gallery-ar-front-wall
            device look -55 -30
            wait 0.4
            shot gallery-ar-points-few
            device goto 0 1.4 -1.5 -110 -30 2.5
            wait 0.2
            shot gallery-ar-points-more
            device goto 1.2 1.5 1.5 -120 -35 1.5
            wait 1.5
            shot gallery-ar-floor
            device goto 0 1.4 1 180 -5 1.5
            wait 0.5
            shot gallery-ar-back-wall
            device goto -1.5 1.4 -2.5 60 -10 1.5
            wait 0.5
            shot gallery-ar-corner
            # a poster recognised and outlined with its name: facing it, at about 35 degrees, from 3 m
            device goto -1.48 1.5 -0.8 -90 0 1.5
            wait 1.5
            shot gallery-ar-poster
            device goto -1.75 1.5 0.06 -125 0 1
            wait 1.5
            shot gallery-ar-poster-angle
            device goto 0.02 1.5 -0.8 -90 0 1
            wait 1.5
            shot gallery-ar-poster-far
            """;
    }
}
