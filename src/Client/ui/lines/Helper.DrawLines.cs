using Engine;

public static partial class Helper
{
    /// <summary>
    /// Draws every registered <see cref="Line"/> after the line camera of the city view has rendered, in
    /// one line list (so an odd vertex of one line pairs with the next line's first). There is one of
    /// it, on the object "City/Cameras/LineCamera".
    /// </summary>
    public sealed class DrawLines : Behaviour
    {
        public const string CameraPath = "City/Cameras/LineCamera";
        public const string ShaderName = "Helper/DrawLines";

        private static DrawLines? _instance;
        private static EngineRuntime? _instanceRuntime;

        private Material? _mat;

        // Insertion order is the drawing order: a line registered again keeps its place.
        private readonly Dictionary<Line, Action> _lines2Draw = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// The drawing component, added to the line camera's object on first use. Without that object
        /// the lines are kept on a detached holder and drawn by nothing until a new one is made.
        /// </summary>
        public static DrawLines Instance
        {
            get
            {
                // One made under an earlier runtime (a restart) belongs to a scene that is gone.
                if (EngineObject.IsAlive(_instance) && ReferenceEquals(_instanceRuntime, EngineRuntime.Current)) return _instance!;
                SceneObject? host = SceneObject.Find(CameraPath);
                if (host is null)
                {
                    Log.Warning("Failed to find the line camera '" + CameraPath + "': lines are kept but not drawn.");
                    host = new SceneObject("LineCamera (missing)");
                }
                _instance = host.GetComponent<DrawLines>() ?? host.AddComponent<DrawLines>();
                _instanceRuntime = EngineRuntime.Current;
                return _instance;
            }
        }

        /// <summary>Lines registered now, in drawing order.</summary>
        public int Count => _lines2Draw.Count;

        public bool Contains(Line line) => line is not null && _lines2Draw.ContainsKey(line);

        public void Draw(Line line, Action lineDesc)
        {
            ArgumentNullException.ThrowIfNull(line);
            ArgumentNullException.ThrowIfNull(lineDesc);
            _lines2Draw[line] = lineDesc;
        }

        public void Clear(Line line)
        {
            if (line is not null) _lines2Draw.Remove(line);
        }

        public void Clear() => _lines2Draw.Clear();

        protected override void OnCameraRendered(Camera camera)
        {
            if (_lines2Draw.Count == 0) return;
            if (_mat is null)
            {
                Shader? shader = Shader.Find(ShaderName);
                if (shader is null) return;
                _mat = new Material(shader) { HideFlags = HideFlags.HideAndDontSave };
            }
            _mat.SetPass(0);
            Lines.Begin();
            Lines.SetColor(Color.White);
            foreach (Action routine in _lines2Draw.Values) routine();
            Lines.End();
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}
