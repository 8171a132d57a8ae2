/*
 * Carries data only: it declares no methods, and each list starts out empty rather than null, so a
 * reader can loop over one that was left unfilled.
 */
using Engine;

/// <summary>Lists of a template's widgets, filled in the template for the tools that read templates.</summary>
public sealed class ExportComponent : Behaviour
{
    [Field] public List<TextLabel> m_I18nTxtList = new();
    [Field] public List<Button> m_buttonList = new();
    [Field] public List<Toggle> ToggleList = new();
    [Field] public List<TextLabel> m_txtList = new();
    [Field] public List<Image> m_imgList = new();
    [Field] public List<Slider> m_sldList = new();
    [Field] public List<TextInput> m_inputList = new();
    [Field] public List<SkeletonGraphic> m_animList = new();
    [Field] public List<RedDot> m_dotList = new();
    /// <summary>
    /// Shares its element type with m_layoutList, so only the list an object sits in tells the two
    /// groups apart.
    /// </summary>
    [Field] public List<SceneObject> m_objectList = new();
    [Field] public List<SceneObject> m_layoutList = new();
    [Field] public bool m_hideAnim;
    [Field] public int m_layer;
    [Field] public int Type;
    [Field] public int opentype;
    [Field] public bool m_isBGTips;
}
