namespace Partwise.Behaviours.Recognition;

/// <summary>The info panel of virtual button "ZazadBtn".</summary>
public sealed class vb_anim() : VirtualButtonPanel("ZazadBtn");

/// <summary>The info panel of virtual button "ZazadBtn_2".</summary>
public sealed class vb_anim2() : VirtualButtonPanel("ZazadBtn_2");

/// <summary>The info panel of virtual button "ZazadBtn_3".</summary>
public sealed class vb_anim3() : VirtualButtonPanel("ZazadBtn_3");

/// <summary>The info panel of virtual button "ZazadBtn_4".</summary>
public sealed class vb_anim4() : VirtualButtonPanel("ZazadBtn_4");
