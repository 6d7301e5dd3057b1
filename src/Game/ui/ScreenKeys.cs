namespace Fernkit
{
    /// <summary>
    /// The keyboard and a pad on the screens: Tab (Shift+Tab back) and, while the lumberjack cannot walk, the arrows
    /// or the pad's D-pad and stick move the focus; Space or Enter (a pad's A) press the focused widget or the screen's
    /// main button (Enter the main button while a box is focused); Esc closes the screen on top or else opens or closes the pause menu, except over the consent page (a pad's B
    /// only goes back, its Start opens and closes the pause menu). Left and right move a focused slider.
    /// </summary>
    public class ScreenKeys : Component
    {
        public ScreenPause pauseScreen;

        /// <summary>Seconds between focus moves while a pad's stick or D-pad is held one way.</summary>
        public float padRepeatSeconds = 0.35f;

        Vec2 padHeld;
        float padNextMove;

        protected override void OnCreate() => pauseScreen ??= Engine.FindFirst<ScreenPause>(true);

        protected override void OnUpdate()
        {
            var input = Engine.Input;
            var ui = Engine.Ui;
            if (ui.FocusedInputField != null) return;
            var focus = ui.Focus;
            if (input.LastDevice == InputDevice.Pointer && focus.HasFocus) focus.Clear();

            bool arrowsForScreens = !PlayerCanWalk();
            if (input.GetKeyDown(Keys.Tab)) focus.Next(backwards: input.GetKey(Keys.LeftShift) || input.GetKey(Keys.RightShift));
            if (arrowsForScreens)
            {
                if (input.GetKeyDown(Keys.Up)) focus.Move(new Vec2(0, 1));
                if (input.GetKeyDown(Keys.Down)) focus.Move(new Vec2(0, -1));
                if (input.GetKeyDown(Keys.Left) && !focus.Nudge(-1)) focus.Move(new Vec2(-1, 0));
                if (input.GetKeyDown(Keys.Right) && !focus.Nudge(1)) focus.Move(new Vec2(1, 0));
                PadFocus(input, focus);
            }
            if (input.GetKeyDown(Keys.Space) || input.GetPadButtonDown(PadButtons.A)) focus.Submit();
            else if (input.GetKeyDown(Keys.Enter) || input.GetKeyDown(Keys.KeypadEnter)) focus.Submit(enter: true);
            if (input.GetKeyDown(Keys.Escape)) { if (!focus.Cancel()) TogglePause(); }
            if (input.GetPadButtonDown(PadButtons.B)) focus.Cancel();
            if (input.GetPadButtonDown(PadButtons.Start)) TogglePause();
        }

        /// <summary>Whether the lumberjack walks with the arrows now (no screen holds him still).</summary>
        public static bool PlayerCanWalk()
        {
            var p = Player.Instance;
            return p != null && p.canMove && Controller.canMove;
        }

        public void TogglePause()
        {
            if (pauseScreen == null) return;
            // The consent page is answered first: over it the menu's Settings would open behind the page.
            if (!pauseScreen.IsPaused && Brightwell.GDPR.ConsentManager.Screen is { IsOpen: true }) return;
            pauseScreen.ShowScreen(!pauseScreen.IsPaused);
        }

        void PadFocus(InputSystem input, UiFocus focus)
        {
            var s = input.PadStick;
            Vec2 dir = Vec2.Zero;
            if (s.Length() > 0.5f) dir = MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vec2(MathF.Sign(s.X), 0) : new Vec2(0, MathF.Sign(s.Y));
            float now = Time.RealTimeSinceStartup;
            if (dir == Vec2.Zero) { padHeld = dir; return; }
            if (dir == padHeld && now < padNextMove) return;
            padHeld = dir;
            padNextMove = now + padRepeatSeconds;
            if (dir.Y == 0 && focus.Nudge((int)dir.X)) return;
            focus.Move(dir);
        }
    }
}
