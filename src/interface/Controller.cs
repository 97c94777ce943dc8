namespace Columna.Interface;

public partial class Controller { }
