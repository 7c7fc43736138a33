/*
 * Holds the stock controls' built-in look as plain data: one style sheet in text form and one
 * colour for text selection. Nothing here parses or applies the sheet. Its rules take effect only
 * through class names shared with the controls, so a rename must be made on both sides. The
 * selection colour's alpha of 0.45 keeps what lies beneath it partly visible.
 */
namespace Halvorn.Engine.UI;

/// <summary>
/// The toolkit's own sheet, loaded before any other: text defaults and a plain look for the stock controls,
/// so that a control shows sensibly before the game's sheets style it.
/// </summary>
internal static class DefaultTheme
{
    /// <summary>Behind selected text in labels and fields.</summary>
    public static readonly Color Selection = new(0.35f, 0.55f, 0.95f, 0.45f);

    /// <summary>
    /// Base rules stand before their state variants, and :active after :hover, so by the usual
    /// cascade for selectors of equal weight a button both hovered and pressed takes the :active
    /// background. The thumb's top of 50% puts its upper edge at the slider's middle, and the
    /// translate of -50% pulls it back by half its own 16px, so 8px, to centre it.
    /// </summary>
    public const string Sheet = """
        .ui-root { color: #e6ebf5; font-size: 14px; }
        .ui-tooltip {
            position: absolute; padding: 4px 8px; border-radius: 6px; font-size: 12px;
            background-color: rgba(12, 16, 26, 0.92); border: 1px solid rgba(255, 255, 255, 0.12);
        }
        .ui-button {
            flex-direction: row; align-items: center; justify-content: center; padding: 6px 12px; text-align: center;
            border-radius: 8px; background-color: #1c2436; border: 1px solid #2c3750;
            transition: background-color 0.12s, border-color 0.12s;
        }
        .ui-button:hover { background-color: #243049; }
        .ui-button:active { background-color: #141a28; }
        .ui-button:focus { border-color: #e0a040; }
        .ui-button:disabled { opacity: 0.45; }
        .ui-slider { height: 24px; justify-content: center; }
        .ui-slider__track { height: 4px; border-radius: 2px; background-color: #2c3750; }
        .ui-slider__fill { position: absolute; left: 0; top: 0; bottom: 0; border-radius: 2px; background-color: #e0a040; }
        .ui-slider__thumb {
            position: absolute; top: 50%; width: 16px; height: 16px; border-radius: 8px;
            translate: -50% -50%; background-color: #f2f4f8;
        }
        .ui-slider:focus .ui-slider__thumb { border: 2px solid #e0a040; }
        .ui-slider:disabled { opacity: 0.45; }
        .ui-scroll { overflow: hidden; }
        .ui-scroll__viewport { flex-grow: 1; flex-shrink: 1; overflow: hidden; }
        .ui-scroll__bar { position: absolute; border-radius: 3px; background-color: rgba(255, 255, 255, 0.22); }
        .ui-scroll__bar:hover { background-color: rgba(255, 255, 255, 0.4); }
        .ui-field { flex-direction: column; }
        .ui-field__label { font-size: 12px; color: #9aa4ba; margin-bottom: 4px; }
        .ui-field__input {
            flex-direction: row; align-items: center; min-height: 32px; padding: 6px 10px; overflow: hidden;
            border-radius: 8px; background-color: #0e131f; border: 1px solid #2c3750;
            transition: border-color 0.12s;
        }
        .ui-field--multiline .ui-field__input { align-items: flex-start; min-height: 72px; }
        .ui-field__text { flex-grow: 1; }
        .ui-field:focus .ui-field__input { border-color: #e0a040; }
        .ui-field:disabled { opacity: 0.45; }
        .ui-field__placeholder { color: #6b7690; }
        """;
}
