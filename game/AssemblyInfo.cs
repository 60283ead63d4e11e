namespace Mirelo;
