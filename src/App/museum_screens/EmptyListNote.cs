using Engine;
using Engine.UI;

namespace Com.Tarnwell.Quillon
{
    /// <summary>A quiet line behind a list that says why it is empty; blank while the list has something to show.</summary>
    public class EmptyListNote : Component
    {
        public Label label;

        /// <summary>The line to show now, or none while the list is not empty (or not filled yet).</summary>
        [RunTimeField] public Func<string> message = () => null;

        protected override void LateUpdate()
        {
            if (!label) return;
            var text = message?.Invoke() ?? "";
            if (label.Text != text) label.Text = text;
        }
    }
}
