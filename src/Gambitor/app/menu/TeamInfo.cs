using System;
using Gambitor.Engine;

namespace Gambitor.App.Menu;

/// <summary>One named opponent of watch mode; the roster is scene data.</summary>
[Serializable]
public class TeamInfo
{
    public Texture2D? icon;
    public string playerName = "";
}
