namespace T; public class X {}
