/*
 * Holds a script of taps, drags, key presses, pauses and named screenshots that walks the app from
 * its first screen through home, the lists, the panorama, the AR page and the item viewer. It is
 * one constant string with no logic of its own; a player elsewhere reads it line by line. The
 * steps form a single chain: each starts from the screen the one before left open, so a step
 * added, dropped or missed shifts what the later taps hit. That is why sections close with an
 * escape or a tap on the top left corner.
 */
namespace Com.Tarnwell.Quillon.Resources
{
    /// <summary>The route `./run --demo` plays through the main screens (window pixels, origin top-left, 540x960).</summary>
    public static class DemoRoute
    {
        /// <summary>
        /// The raw string drops the indentation of its closing quotes, so the steps start at the
        /// first column. Points are window pixels at half the reference: Theme's 168-unit header is
        /// 84 pixels tall, with its middle at y 42. The menu taps at y 244, 312 and 448 sit on a
        /// 68-pixel step, so a new menu entry moves them. List taps hit whatever lies there, so
        /// order and row height matter too; the sound is reached by seven drags of 650 pixels, 4550
        /// in all. Pauses let pages settle before a tap or shot.
        /// </summary>
        public const string Text = """
            # the preload screen: its two questions (asked at the first start only), the splash, then the start button; home
            tapon 2 Yes Button
            tapon 2 Yes Button
            wait 1
            shot start
            tapon 30 Start Button
            wait 4
            shot home
            # down to the living-art pager, swiped to its second page, then back up
            drag 270 800 270 330 0.5
            wait 1.5
            drag 400 700 150 700 0.3
            wait 1
            shot home-pager
            drag 270 300 270 900 0.3
            wait 1
            # the side menu
            tap 44 42
            wait 0.6
            shot menu
            # the artifacts of one museum, then its sites
            tap 150 312
            wait 2.5
            tap 276 176
            wait 0.8
            shot object-list-artifacts
            tap 405 113
            wait 0.8
            shot object-list-sites
            # back home, then the living arts
            key escape
            wait 2
            tap 44 42
            wait 0.6
            tap 150 448
            wait 2.5
            shot painting-list
            key escape
            wait 2
            # every museum; a card opens its panorama tour
            tap 44 42
            wait 0.6
            tap 150 244
            wait 3
            shot all-museums
            tap 270 190
            wait 1.5
            shot panorama
            # an item from the side list opens over the hall
            tap 81 845
            wait 2
            shot panorama-item
            key escape
            wait 1
            # zoom in, open the item's AR page and come back: the hall, its zoom and the item return
            scroll 270 300 4
            wait 0.5
            tap 81 845
            wait 2
            tap 416 645
            wait 1.5
            shot ar-mode
            key escape
            wait 2.5
            shot panorama-ar-return
            key escape
            wait 1
            shot panorama-zoom-restored
            # back twice: the museums, then home
            key escape
            wait 1.5
            key escape
            wait 2
            shot home-again
            # the item viewer: a picture from the artifacts, then its detail sheet pulled up
            tap 44 42
            wait 0.6
            tap 150 312
            wait 2.5
            tap 270 498
            wait 3
            shot viewer-picture
            drag 270 720 270 300 0.4
            wait 1.2
            shot viewer-sheet
            tap 44 42
            wait 1
            # a model turned by a drag
            tap 270 266
            wait 4
            drag 170 350 370 330 0.6
            wait 0.8
            shot viewer-model
            tap 44 42
            wait 1
            # an image sequence spinning by itself
            tap 270 382
            wait 5
            tap 144 646
            wait 1.3
            shot viewer-sequence
            tap 44 42
            wait 1
            # a sound further down the list
            drag 270 900 270 250 1.5
            wait 0.5
            drag 270 900 270 250 1.5
            wait 0.5
            drag 270 900 270 250 1.5
            wait 0.5
            drag 270 900 270 250 1.5
            wait 0.5
            drag 270 900 270 250 1.5
            wait 0.5
            drag 270 900 270 250 1.5
            wait 0.5
            drag 270 900 270 250 1.5
            wait 1
            tap 270 376
            wait 3
            shot viewer-sound
            tap 44 42
            wait 1
            # a video among the living arts
            key escape
            wait 2
            tap 44 42
            wait 0.6
            tap 150 448
            wait 2.5
            tap 270 206
            wait 4
            shot viewer-video
            """;
    }
}
